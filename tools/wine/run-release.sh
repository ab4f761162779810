#!/usr/bin/env bash
# Runs the Windows release under Wine (Debian's wine64): its version, `levels check`, `levels solve all` and
# `play --headless --frames 60`; then, unless --headless-only, its first frame in a window on a virtual screen
# (xvfb-run), saved as a PNG to look at (beside the archive unless --shot says where).
#
#   bash tools/wine/run-release.sh out/release/rux-VERSION-win-x64.zip [--headless-only] [--shot FILE]
#   bash tools/wine/run-release.sh --show-wine-limit
#
# Wine and the .NET runtime's W^X: by default the runtime maps the code it makes at run time twice, once writable
# and once executable. Under Wine 8, freeing such code (the invoke stubs reflection makes, collected with their
# type's reflection cache) fails with "Internal CLR error (0x80131506)" in DynamicResolver's finalizer. That is
# Wine's, not the game's: --show-wine-limit builds a small program that only calls constructors through reflection
# (tools/wine/probe) and runs it with W^X on (it fails) and off (it passes). So the game's runs here have W^X off.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)

wine=$(command -v wine64 || true)
[ -n "$wine" ] || [ ! -x /usr/lib/wine/wine64 ] || wine=/usr/lib/wine/wine64
if [ -z "$wine" ]; then
  echo "wine64 is not installed (Debian: apt-get install wine64)" >&2
  exit 2
fi

work=$(mktemp -d)
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
# No Gecko install for the new prefix (there is no network). Wine's mscoree stays: it maps the .NET assemblies.
export WINEDLLOVERRIDES="mshtml="
cleanup() {
  "${wine%/*}/wineserver" -k 2>/dev/null || wineserver -k 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

wineserver_cmd() { if [ -x "${wine%/*}/wineserver" ]; then "${wine%/*}/wineserver" "$@"; else wineserver "$@"; fi; }
new_prefix() {
  "$wine" wineboot --init >/dev/null 2>&1 || true
  wineserver_cmd -w
}

if [ "${1:-}" = "--show-wine-limit" ]; then
  dotnet publish "$here/probe/WineProbe.csproj" -c Release -r win-x64 --self-contained -o "$work/probe" -nologo -v:q >/dev/null
  new_prefix
  echo "W^X on (the runtime's default):"
  set +e
  DOTNET_EnableWriteXorExecute=1 "$wine" "$work/probe/wine-probe.exe" 2>&1 | head -n 4
  on=${PIPESTATUS[0]}
  echo "W^X off:"
  DOTNET_EnableWriteXorExecute=0 "$wine" "$work/probe/wine-probe.exe"
  off=$?
  set -e
  echo "exit codes: W^X on $on, off $off"
  [ "$off" -eq 0 ]
  exit 0
fi

archive=${1:?usage: run-release.sh ARCHIVE.zip [--headless-only] [--shot FILE] | --show-wine-limit}
shift
headless_only=false
shot=""
while [ $# -gt 0 ]; do
  case "$1" in
    --headless-only) headless_only=true ;;
    --shot) shot=$(realpath -m "$2"); shift ;;
    *) echo "unknown option: $1" >&2; exit 2 ;;
  esac
  shift
done

unzip -q "$archive" -d "$work"
folder=$(find "$work" -mindepth 1 -maxdepth 1 -type d -name 'rux-*-win-x64')
version=${folder##*/rux-}
version=${version%-win-x64}
rux() { DOTNET_EnableWriteXorExecute=0 "$wine" "$folder/rux.exe" "$@"; }
new_prefix

start=$SECONDS
printed=$(rux --version | tr -d '\r')
[ "$printed" = "$version" ] || { echo "--version printed '$printed', not '$version'" >&2; exit 1; }
echo "version: $printed"
rux levels check
rux levels solve all | tr -d '\r' | tee "$work/solve.log" | tail -n 1
grep -qE '^[0-9]+ passed, 0 failed$' "$work/solve.log"
rux play --headless --frames 60 > "$work/play.log" 2>&1 || { cat "$work/play.log"; exit 1; }
echo "played 60 frames headless"
echo "headless part under Wine in $((SECONDS - start)) s"
$headless_only && exit 0

if ! command -v xvfb-run >/dev/null; then
  echo "no xvfb-run: the window part is skipped (Debian: apt-get install xvfb xauth)"
  exit 0
fi

# A window needs Wine's X11 desktop: the prefix's server, started without a screen, goes first.
wineserver_cmd -k || true
shot=${shot:-$(cd "$(dirname "$archive")" && pwd)/rux-wine-first-frame.png}
xvfb-run -a -s "-screen 0 1280x1024x24" env DOTNET_EnableWriteXorExecute=0 "$wine" "$folder/rux.exe" \
  screenshot --no-audio --after 1 --out "Z:${shot//\//\\}" > "$work/shot.log" 2>&1 || true
if [ -s "$shot" ]; then
  echo "first frame under Wine: $shot"
else
  echo "Wine's OpenGL drew no window here (its log follows); the headless part passed" >&2
  tail -n 5 "$work/shot.log" >&2
fi
