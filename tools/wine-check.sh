#!/usr/bin/env bash
# The Windows build run as a Windows player would, under Wine: `--version`, one level headless, and in a
# window on a private virtual display an instant click on Play (press and release back to back, no pause
# between them) that must open the order, in every one of several fresh starts.
#
#   tools/wine-check.sh [folder]     the published win-x64 folder, by default out/publish/win-x64
#
# WINE_CHECK_STARTS (default 3) sets the number of window starts; WINE_CHECK_SHOT=file.png keeps a
# screenshot of the first start's screen before the click (and file-after.png once the order is open;
# ImageMagick's import). Needs wine, Xvfb and xdotool.
set -euo pipefail
cd "$(dirname "$0")/.."
folder=${1:-out/publish/win-x64}
exe="$folder/plushworks.exe"
starts=${WINE_CHECK_STARTS:-3}
[ -s "$exe" ] || { echo "wine-check: $exe is missing (dotnet publish src/PlushWorks -c Release -p:PublishProfile=win-x64)" >&2; exit 1; }
for tool in wine wineserver Xvfb xdotool; do
  command -v "$tool" >/dev/null || { echo "wine-check: $tool is not installed" >&2; exit 1; }
done

work=$(mktemp -d)
xvfb=""
game=""
cleanup() {
  [ -n "$game" ] && kill "$game" 2>/dev/null || true
  wineserver -k 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# A prefix of its own, without Wine's .NET and browser stand-ins (the game carries its own runtime).
export WINEPREFIX="$work/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
# Wine 8's memory mapping crashes the .NET runtime's write-xor-execute code pages within seconds; this is
# for Wine only, the Windows package does not set it.
export DOTNET_EnableWriteXorExecute=0
unset WAYLAND_DISPLAY
winpath() { printf 'Z:%s' "${1//\//\\}"; }
elapsed() { echo $(( $(date +%s%N) / 1000000 - $1 )); }

# The display every Wine process of this prefix talks to (Wine's desktop keeps the first one it had).
# Xvfb picks a free display number itself and writes it to fd 3.
Xvfb -displayfd 3 -noreset -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" 2>"$work/xvfb.txt" &
xvfb=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "wine-check: Xvfb did not start:" >&2; cat "$work/xvfb.txt" >&2; exit 1; }
export DISPLAY=":$(head -1 "$work/display")"

t0=$(( $(date +%s%N) / 1000000 ))
wineboot -i >/dev/null 2>&1
wineserver -w
echo "wine-check: $(wine --version) prefix made in $(elapsed "$t0") ms"

t0=$(( $(date +%s%N) / 1000000 ))
wine "$exe" --version --data-dir "$(winpath "$work/version")" >"$work/version.txt" 2>&1 || { cat "$work/version.txt" >&2; exit 1; }
grep -q '^Plush Works ' "$work/version.txt" || { echo "wine-check: --version printed no version:" >&2; cat "$work/version.txt" >&2; exit 1; }
echo "wine-check: $(head -1 "$work/version.txt") ($(elapsed "$t0") ms)"

t0=$(( $(date +%s%N) / 1000000 ))
timeout 300 wine "$exe" --headless --autoplay 1 --data-dir "$(winpath "$work/headless")" >"$work/headless.txt" 2>&1 || true
grep -q '^{"summary":true,"levels":1,' "$work/headless.txt" \
  || { echo "wine-check: the headless level did not end:" >&2; tail -20 "$work/headless.txt" >&2; exit 1; }
echo "wine-check: a level played headless ($(elapsed "$t0") ms)"

# Waits up to $2 seconds for a line matching $1 in the log $3; prints it.
await() {
  local i
  for i in $(seq $(( $2 * 10 ))); do
    if [ -f "$3" ] && grep -m1 -o "$1.*" "$3"; then return 0; fi
    kill -0 "$game" 2>/dev/null || { grep -m1 -o "$1.*" "$3" 2>/dev/null && return 0; echo "wine-check: the game quit (start $n)" >&2; return 1; }
    sleep 0.1
  done
  return 1
}

moved=0
for n in $(seq "$starts"); do
  data="$work/window$n"
  log="$data/logs/plushworks.log"
  t0=$(( $(date +%s%N) / 1000000 ))
  PLUSHWORKS_BENCH_PROBE=click wine "$exe" --data-dir "$(winpath "$data")" --size 540x960 >"$work/window$n.txt" 2>&1 &
  game=$!
  line=$(await "click-probe play " 180 "$log") || { echo "wine-check: start $n: Play never became ready:" >&2; tail -20 "$work/window$n.txt" >&2; exit 1; }
  read -r _ _ x y <<<"$line"
  win=$(xdotool search --onlyvisible --name '^Plush Works$' | head -1)
  [ -n "$win" ] || { echo "wine-check: start $n: no window 'Plush Works' on $DISPLAY" >&2; exit 1; }
  if [ "$n" = 1 ] && [ -n "${WINE_CHECK_SHOT:-}" ]; then import -window root "$WINE_CHECK_SHOT" 2>/dev/null || echo "wine-check: no screenshot (ImageMagick's import)"; fi
  # Press and release back to back: both reach the window between two of the game's frames.
  xdotool mousemove --window "$win" "$x" "$y" mousedown 1 mouseup 1
  if await "click-probe order" 20 "$log" >/dev/null; then
    moved=$((moved + 1))
    echo "wine-check: start $n: the click on Play at $x,$y opened the order (Play ready after $(elapsed "$t0") ms)"
    if [ "$n" = 1 ] && [ -n "${WINE_CHECK_SHOT:-}" ]; then sleep 1; import -window root "${WINE_CHECK_SHOT%.png}-after.png" 2>/dev/null || true; fi
  else
    echo "wine-check: start $n: the click on Play at $x,$y was lost"
    grep -v '^ALSA' "$work/window$n.txt" | tail -15 || true
  fi
  kill "$game" 2>/dev/null || true
  wait "$game" 2>/dev/null || true
  game=""
  wineserver -k 2>/dev/null || true
  wineserver -w 2>/dev/null || true
done
echo "wine-check: an instant click on Play moved the game on in $moved of $starts starts"
[ "$moved" = "$starts" ]
