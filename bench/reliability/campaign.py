#!/usr/bin/env python3
"""Reliability campaigns against the built game, outside the test suite.

  kills N LANES   : N SIGKILLs at random moments of autoplay (LANES save folders side by side); after each, a
                    short start must find no temporary file, no damaged file, and progress never behind the last start
  signals N       : SIGTERM/SIGINT/SIGHUP at random moments, start-up included: exit 0, one summary, the save holds it
  fulldisk        : autoplay on tmpfs folders of 16 KiB to 1 MiB (root only; skipped otherwise)
  readonly        : a tmpfs folder made read-only before and during a run (root only; skipped otherwise)

Usage: campaign.py GAME KIND [N] [LANES]   (GAME: the built dentmaker executable)
"""
import json, os, random, re, signal, subprocess, sys, tempfile, time, glob, shutil
from concurrent.futures import ThreadPoolExecutor

GAME = os.path.abspath(sys.argv[1])
KIND = sys.argv[2]
N = int(sys.argv[3]) if len(sys.argv) > 3 else 100
LANES = int(sys.argv[4]) if len(sys.argv) > 4 else 4
SUMMARY = re.compile(r"summary: .*dollars=(-?\d+) experience=(-?\d+)")


def env_for(d):
    e = dict(os.environ)
    e["XDG_CONFIG_HOME"] = os.path.join(d, "config")
    e["XDG_PICTURES_DIR"] = os.path.join(d, "pictures")
    return e


def saved(save_dir, key):
    try:
        with open(os.path.join(save_dir, "SaveFile.es3"), encoding="utf-8") as f:
            return json.load(f).get(key, {}).get("value", 0)
    except FileNotFoundError:
        return 0


def start(d, save, args):
    return subprocess.Popen([GAME, "--headless", "--save-dir", save] + args, env=env_for(d),
                            stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True)


def short_start(d, save):
    p = start(d, save, ["--frames", "1"])
    out, err = p.communicate(timeout=120)
    return p.returncode, out, err


def kills_lane(lane, count, seed):
    rnd = random.Random(seed)
    d = tempfile.mkdtemp(prefix=f"dm-kills-{lane}-")
    save = os.path.join(d, "save")
    r = dict(kills=0, left_tmp=0, tmp_after_start=0, damaged=0, behind=0, bad_exit=0, wreck_tmp_left=0, save_tmp_left=0)
    best = 0
    try:
        for i in range(count):
            p = start(d, save, ["--autoplay", "--seconds", "100000", "--seed", str(rnd.randrange(1 << 30))])
            time.sleep(rnd.uniform(0.15, 2.5))
            p.send_signal(signal.SIGKILL)
            p.communicate(timeout=60)
            r["kills"] += 1
            left = glob.glob(os.path.join(save, "*.tmp")) + glob.glob(os.path.join(d, "config", "Dentmaker", "*.tmp"))
            r["left_tmp"] += bool(left)
            r["wreck_tmp_left"] += any(x.endswith("Wreck.json.tmp") for x in left)
            r["save_tmp_left"] += any(x.endswith("SaveFile.es3.tmp") for x in left)
            code, out, err = short_start(d, save)
            r["bad_exit"] += code != 0
            r["tmp_after_start"] += bool(glob.glob(os.path.join(save, "*.tmp")))
            if "damaged" in err or glob.glob(os.path.join(save, "*.damaged*")):
                r["damaged"] += 1
            exp = saved(save, "totallexp")
            r["behind"] += exp < best
            best = max(best, exp)
        r["final_experience"] = best
    finally:
        shutil.rmtree(d, ignore_errors=True)
    return r


def kills():
    per = max(1, N // LANES)
    with ThreadPoolExecutor(LANES) as pool:
        results = list(pool.map(lambda l: kills_lane(l, per, 1000 + l), range(LANES)))
    total = {k: sum(r[k] for r in results) for k in results[0] if k != "final_experience"}
    print("kills", total, "experience reached per lane", [r["final_experience"] for r in results])


def signals():
    rnd = random.Random(7)
    r = dict(runs=0, exit0=0, summary=0, save_matches=0, other=[])
    for i in range(N):
        d = tempfile.mkdtemp(prefix="dm-signals-")
        save = os.path.join(d, "save")
        sig = rnd.choice([signal.SIGTERM, signal.SIGINT, signal.SIGHUP])
        try:
            p = start(d, save, ["--autoplay", "--seconds", "100000", "--seed", str(i)])
            time.sleep(rnd.uniform(0.0, 3.0))
            p.send_signal(sig)
            out, err = p.communicate(timeout=60)
            r["runs"] += 1
            r["exit0"] += p.returncode == 0
            m = SUMMARY.search(out)
            r["summary"] += bool(m)
            if m and int(m.group(1)) == saved(save, "totalldoller") and int(m.group(2)) == saved(save, "totallexp"):
                r["save_matches"] += 1
            elif len(r["other"]) < 5:
                r["other"].append((sig.name, p.returncode, out[-200:], err[-300:]))
        finally:
            shutil.rmtree(d, ignore_errors=True)
    print("signals", r)


def mount_tmpfs(size):
    d = tempfile.mkdtemp(prefix="dm-disk-")
    subprocess.run(["mount", "-t", "tmpfs", "-o", f"size={size}", "tmpfs", d], check=True)
    return d


def umount(d):
    subprocess.run(["umount", d], check=False)
    shutil.rmtree(d, ignore_errors=True)


def fulldisk():
    if os.geteuid() != 0:
        print("fulldisk: SKIPPED (mounting a small disk needs root)")
        return
    for size in ["16k", "64k", "128k", "256k", "1m"]:
        for seed in range(4):
            d = tempfile.mkdtemp(prefix="dm-full-")
            disk = mount_tmpfs(size)
            try:
                save = os.path.join(disk, "save")
                p = start(d, save, ["--autoplay", "--seconds", "20", "--seed", str(seed)])
                out, err = p.communicate(timeout=300)
                m = SUMMARY.search(out)
                on_disk = saved(save, "totallexp") if os.path.exists(os.path.join(save, "SaveFile.es3")) else None
                told = "progress was not saved" in err
                leftovers = glob.glob(os.path.join(save, "*.tmp"))
                print(f"fulldisk size={size} seed={seed} exit={p.returncode} summary_exp={m.group(2) if m else None} "
                      f"saved_exp={on_disk} told={told} log_told={'log' in err and 'dropped' in err} tmp_left={len(leftovers)} "
                      f"exceptions={err.count('Unhandled exception')}")
            finally:
                umount(disk)
                shutil.rmtree(d, ignore_errors=True)


def readonly():
    if os.geteuid() != 0:
        print("readonly: SKIPPED (remounting a disk needs root)")
        return
    # A disk cannot be remounted read-only while the game holds its log open for writing (the kernel says busy),
    # so only a folder that is read-only from the start is tried.
    for when in ["before"]:
        for seed in range(3):
            d = tempfile.mkdtemp(prefix="dm-ro-")
            disk = mount_tmpfs("8m")
            try:
                save = os.path.join(disk, "save")
                p = start(d, save, ["--autoplay", "--seconds", "20", "--seed", str(seed)])
                p.communicate(timeout=300)
                before = saved(save, "totallexp")
                if when == "before":
                    subprocess.run(["mount", "-o", "remount,ro", disk], check=True)
                # Headless runs play faster than real time: the one that loses its disk plays on until a stop signal.
                p = start(d, save, ["--autoplay", "--seconds", "20" if when == "before" else "100000", "--seed", str(seed)])
                if when == "during":
                    time.sleep(1.0)
                    subprocess.run(["mount", "-o", "remount,ro", disk], check=True)
                    time.sleep(1.0)
                    p.send_signal(signal.SIGTERM)
                out, err = p.communicate(timeout=300)
                m = SUMMARY.search(out)
                print(f"readonly {when} seed={seed} exit={p.returncode} summary={'yes' if m else 'no'} exp_before={before} "
                      f"exp_on_disk={saved(save, 'totallexp')} summary_exp={m.group(2) if m else None} "
                      f"told={'read-only' in err} exceptions={err.count('Unhandled exception')}")
            finally:
                umount(disk)
                shutil.rmtree(d, ignore_errors=True)


{"kills": kills, "signals": signals, "fulldisk": fulldisk, "readonly": readonly}[KIND]()
