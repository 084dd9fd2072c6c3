#!/usr/bin/env bash
# Frames/s and CPU time per frame of the real window under a virtual screen, for each scene
# and window size. CPU time is every thread of the game and of the X server (the software
# rasterizer's threads included), from /usr/bin/time over the whole run; "steady" is the
# game's own CPU per frame after its first 30 (no start-up, no X server), as it reports it.
#
#   scripts/measure-window.sh [--build DIR]... [--frames N] [--runs N] [--scenes "A B"]
#                             [--sizes "WxH ..."] [--scales "1 0.5"] [-- extra window flags]
#
# Several --build repository folders (each already built in Release) are measured in turn,
# run by run, so a comparison shares the machine's load. Default: this repository. Several
# --scales (render scales, or auto) are interleaved the same way, so their ratio is fair.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
builds=() frames=600 runs=1 scales=1 scenes="House Title SandboxHouse" sizes="1280x720 1920x1080" extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --build) builds+=("$(cd "$2" && pwd)"); shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --runs) runs=$2; shift 2 ;;
    --scenes) scenes=$2; shift 2 ;;
    --sizes) sizes=$2; shift 2 ;;
    --scales) scales=$2; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "measure-window: unknown argument '$1'" >&2; exit 2 ;;
  esac
done
[ ${#builds[@]} -gt 0 ] || builds=("$here")
[ -f "$here/content/scenes/Cellar.scene.json" ] && case " $scenes " in *" Cellar "*) ;; *) scenes="$scenes Cellar" ;; esac

out=$(mktemp)
trap 'rm -f "$out"' EXIT
printf '%-14s %-10s %-6s %-28s %8s %10s %8s %8s  %s\n' scene size scale build "frames/s" "CPU ms/f" "steady" "wall s" "load"
for scene in $scenes; do
  for size in $sizes; do
    width=${size%x*} height=${size#*x}
    for ((run = 1; run <= runs; run++)); do
      for scale in $scales; do
      scaled=()
      [ "$scale" = 1 ] || scaled=(--render-scale "$scale")
      for build in "${builds[@]}"; do
        binary="$build/src/Hollowhouse.Desktop/bin/Release/net10.0/Hollowhouse"
        [ -x "$binary" ] || { echo "measure-window: $binary is not built (dotnet build -c Release)" >&2; exit 1; }
        [ -f "$build/content/scenes/$scene.scene.json" ] || continue
        load=$(cut -d' ' -f1 /proc/loadavg)
        /usr/bin/time -f '%U %S %e' -o "$out.time" \
          xvfb-run -a -s "-screen 0 ${width}x${height}x24" \
          env HOLLOWHOUSE_NO_AUDIO=1 "$binary" --scene "$scene" --frames "$frames" --size "$size" "${scaled[@]}" "${extra[@]}" >"$out" 2>&1 || true
        fps=$(sed -n 's/.*window: .*, \([0-9.]*\) frames\/s.*/\1/p' "$out" | tail -1)
        steady=$(sed -n 's/.*window: .*(\([0-9.]*\) ms CPU per frame).*/\1/p' "$out" | tail -1)
        read -r user system wall <"$out.time"
        cpu=$(awk -v u="$user" -v s="$system" -v f="$frames" 'BEGIN { printf "%.1f", (u + s) * 1000 / f }')
        printf '%-14s %-10s %-6s %-28s %8s %10s %8s %8s  %s\n' "$scene" "$size" "$scale" "$(basename "$build")" "${fps:-?}" "$cpu" "${steady:--}" "$wall" "$load"
        [ -n "$fps" ] || sed 's/^/    /' "$out" | tail -5 >&2
      done
      done
    done
  done
done
rm -f "$out.time"
