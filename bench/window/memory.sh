#!/usr/bin/env bash
# Peak memory of the window (the largest resident size, from /usr/bin/time) against the bare raylib window with the
# same edge smoothing and the same size, runs taken in turn and medians printed:
#   HIGH and LOW at a true 1280 x 720 (--window, on a 1920 x 1080 screen), 300 frames of autoplay over a wrecked car;
#   the first start with the default settings (AUTO, which starts at MEDIUM and moves to its pick) on a 1280 x 720
#   screen, at its own window size, beside the bare window with edge smoothing, as the game's window once opened.
#
#   bench/window/memory.sh [RUNS]            (default 3; needs Xvfb and GNU time)
#   GAME=/path/to/dentmaker BARE=/path/to/bare-window bench/window/memory.sh    measure given native builds
#
# Pin it to cores of its own (taskset -c ...) on a shared machine: the autoplay's frames, and so its busiest
# moments, follow the frame rate.
set -euo pipefail
runs=${1:-3}
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=$(mktemp -d)
pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"' EXIT

if [ -z "${GAME:-}" ]; then
  dotnet publish "$repo/src/Dentmaker" -c Release -r linux-x64 -o "$work/game" -nologo -v quiet
  GAME=$work/game/dentmaker
fi
if [ -z "${BARE:-}" ]; then
  dotnet publish "$here" -c Release -r linux-x64 -p:PublishAot=true -p:SelfContained=true -o "$work/bare" -nologo -v quiet
  BARE=$work/bare/bare-window
fi

# Two screens: a large one for true 1280 x 720 windows, and a 1280 x 720 one for the first start's own size.
screen() { # display, size
  Xvfb "$1" -screen 0 "$2" -nolisten tcp >/dev/null 2>&1 &
  pids+=($!)
}
big=:$((100 + RANDOM % 400)); small=:$((600 + RANDOM % 300))
screen "$big" 1920x1080x24
screen "$small" 1280x720x24
sleep 1

# A wrecked, smoking car: four minutes of seeded headless autoplay.
"$GAME" --headless --autoplay --seconds 240 --seed 7 --save-dir "$work/wreck" >/dev/null

game() { # display, graphics level, size or -; prints the peak in KB
  local d
  d=$(mktemp -d "$work/run.XXXX")
  cp "$work/wreck/SaveFile.es3" "$work/wreck/Wreck.json" "$d/"
  mkdir -p "$d/config/Dentmaker"
  printf '{"graphics":"%s"}\n' "$2" >"$d/config/Dentmaker/settings.json"
  local size=()
  [ "$3" != - ] && size=(--window "$3")
  # A run that fails is no figure: one that dies early would read as a small peak.
  local rc=0
  DISPLAY=$1 XDG_CONFIG_HOME=$d/config LP_NUM_THREADS=4 /usr/bin/time -f %M -o "$d/peak" \
    "$GAME" --autoplay --frames 300 --seed 7 --save-dir "$d" "${size[@]}" >"$d/out" 2>&1 || rc=$?
  if [ "$rc" -ne 0 ]; then
    echo "memory.sh: the game failed with exit code $rc ($2, ${3}); its output:" >&2
    tail -5 "$d/out" >&2
    return 1
  fi
  tail -1 "$d/peak"
}
bare() { # display, size, extra options
  local d
  d=$(mktemp -d "$work/bare.XXXX")
  # Its last line: time says first when the program ends by a signal (the bare window without MSAA can abort as it closes).
  DISPLAY=$1 LP_NUM_THREADS=4 /usr/bin/time -f %M -o "$d/peak" "$BARE" - "$2" 300f "${@:3}" >/dev/null 2>&1 || true
  tail -1 "$d/peak"
}
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

declare -A peaks
for ((i = 0; i < runs; i++)); do
  peaks[high]+="$(game "$big" high 1280x720) "
  peaks[bare]+="$(bare "$big" 1280x720) "
  peaks[low]+="$(game "$big" low 1280x720) "
  peaks[bare_plain]+="$(bare "$big" 1280x720 --no-msaa) "
  peaks[first]+="$(game "$small" auto -) "
  peaks[bare_first]+="$(bare "$small" 1088x612) "
done
m() { printf '%s\n' ${peaks[$1]} | median; }
row() { # label, game key, bare key
  local g b
  g=$(m "$2"); b=$(m "$3")
  printf '%-34s %7.1f MiB   bare %7.1f MiB   %s x   (runs: %s)\n' "$1" "$(awk -v k="$g" 'BEGIN {print k / 1024}')" \
    "$(awk -v k="$b" 'BEGIN {print k / 1024}')" "$(awk -v a="$g" -v b="$b" 'BEGIN {printf "%.2f", a / b}')" "${peaks[$2]}"
}
row "HIGH 1280x720 (MSAA)" high bare
row "LOW 1280x720 (no MSAA)" low bare_plain
row "LOW 1280x720 against MSAA bare" low bare
row "first start, AUTO, 1088x612" first bare_first
