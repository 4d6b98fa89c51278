#!/usr/bin/env bash
# Start-up of the published game beside the smallest programs published the same way:
#   window:   `dentmaker --frames 1` (open the window, draw one frame, quit) against a bare Raylib-cs
#             program that opens the same window, draws one frame and closes it;
#   headless: `dentmaker --headless --frames 1` against an empty console program.
# Each is timed as a whole process, alternately, and the medians and their ratio are printed.
#
#   bench/startup/measure.sh [RUNS]          (default 11; needs a display for the window part, e.g. Xvfb)
#   PUBLISH_ARGS=-p:PublishAot=false bench/startup/measure.sh    the same with ReadyToRun builds
#
# The two baseline programs are written to a temporary folder, not kept in the repository.
set -euo pipefail
runs=${1:-11}
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
repo=$(cd "$here/../.." && pwd)
rid=linux-x64
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
publish_args=(${PUBLISH_ARGS:-})

# The same publish settings as the game: self-contained, native code for this platform (or ReadyToRun).
props='<SelfContained>true</SelfContained>
    <PublishAot Condition="'"'"'$(PublishAot)'"'"' == '"'"''"'"'">true</PublishAot>
    <PublishReadyToRun Condition="'"'"'$(PublishAot)'"'"' != '"'"'true'"'"'">true</PublishReadyToRun>
    <PublishSingleFile Condition="'"'"'$(PublishAot)'"'"' != '"'"'true'"'"'">true</PublishSingleFile>
    <InvariantGlobalization>false</InvariantGlobalization>'
mkdir -p "$work/bare" "$work/empty"
raylib_version=$(sed -n 's/.*Include="Raylib-cs" Version="\([^"]*\)".*/\1/p' "$repo/Directory.Packages.props")
cat >"$work/bare/bare.csproj" <<XML
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings>
    $props
  </PropertyGroup>
  <ItemGroup><PackageReference Include="Raylib-cs" Version="$raylib_version" /></ItemGroup>
</Project>
XML
cat >"$work/bare/Program.cs" <<'CS'
using Raylib_cs;
// The game's window settings, one frame with a line of text, then close.
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "bare");
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.DrawText("first frame", 20, 20, 20, Color.Black);
Raylib.EndDrawing();
Raylib.CloseWindow();
CS
cat >"$work/empty/empty.csproj" <<XML
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework>
    $props
  </PropertyGroup>
</Project>
XML
echo 'return 0;' >"$work/empty/Program.cs"

echo "publishing (${publish_args[*]:-native code})..."
dotnet publish "$repo/src/Dentmaker" -c Release -r "$rid" -o "$work/game" -nologo -v quiet "${publish_args[@]}"
dotnet publish "$work/bare" -c Release -r "$rid" -o "$work/bare/out" -nologo -v quiet "${publish_args[@]}"
dotnet publish "$work/empty" -c Release -r "$rid" -o "$work/empty/out" -nologo -v quiet "${publish_args[@]}"

# Microseconds one run of the command takes, start to exit: whole milliseconds would cut a 3.9 ms baseline to 3
# and make a ratio against it read a third too high. A run that fails stops the measurement: how long a failure
# takes says nothing about a start.
once() {
  local s e rc=0
  s=$(date +%s%N); "$@" >/dev/null 2>&1 || rc=$?; e=$(date +%s%N)
  if [ "$rc" -ne 0 ]; then
    echo "measure.sh: this run failed with exit code $rc (run it by hand to see why): $*" >&2
    return 1
  fi
  echo $(((e - s) / 1000))
}
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

compare() { # label, command A..., --, command B...
  local label=$1; shift
  local a=() b=() seen=false
  for w in "$@"; do if [ "$w" = -- ]; then seen=true; elif $seen; then b+=("$w"); else a+=("$w"); fi; done
  once "${a[@]}" >/dev/null; once "${b[@]}" >/dev/null # warm the file cache
  local ta=() tb=()
  for ((i = 0; i < runs; i++)); do ta+=("$(once "${a[@]}")"); tb+=("$(once "${b[@]}")"); done
  local ma mb
  ma=$(printf '%s\n' "${ta[@]}" | median); mb=$(printf '%s\n' "${tb[@]}" | median)
  printf '%-9s game %8s ms   baseline %8s ms   ratio %s   (medians of %d)\n' "$label" \
    "$(awk -v a="$ma" 'BEGIN {printf "%.2f", a / 1000}')" "$(awk -v b="$mb" 'BEGIN {printf "%.2f", b / 1000}')" \
    "$(awk -v a="$ma" -v b="$mb" 'BEGIN {printf "%.2f", (b > 0 ? a / b : 0)}')" "$runs"
}

save=$work/save
# The window keeps its size and place in the settings file: here in the temporary folder, not the user's.
export XDG_CONFIG_HOME=$work/config
compare headless "$work/game/dentmaker" --headless --frames 1 --save-dir "$save" -- "$work/empty/out/empty"
if [ -n "${DISPLAY:-}" ]; then
  compare window "$work/game/dentmaker" --frames 1 --save-dir "$save" -- "$work/bare/out/bare"
else
  echo "window: skipped (no DISPLAY; run under Xvfb, e.g. xvfb-run -a -s '-screen 0 1280x720x24' $0)"
fi
