#!/usr/bin/env bash
# Visual smoke run: the game in a real window (a private Xvfb when no display is set) goes from the
# menu through a few seconds of autoplay, the pause menu and a game over into a new game, then every
# theme and a tall and a wide window, saving a screenshot of each screen. Fails (exit 1) when a screen never comes, a screenshot is blank or
# unchanged, or an error is logged; exit 2 when it cannot run at all (no X server).
#   scripts/smoke.sh [FOLDER] [OPTIONS]   screenshots go to FOLDER (default artifacts/smoke); OPTIONS
#                                         go to the game (--theme NAME, --window WxH)
set -uo pipefail
cd "$(dirname "$0")/.."
dir=${1:-artifacts/smoke}
shift || true
mkdir -p "$dir"

if ! dotnet build src/Zarnfall -nologo -v q >"$dir/build.log" 2>&1; then
  cat "$dir/build.log"
  echo "Smoke FAILED: the game did not build"
  exit 1
fi

game=(dotnet src/Zarnfall/bin/Debug/net10.0/Zarnfall.dll --smoke "$dir" --seed "${SEED:-1}" --data-dir "$dir/data" "$@")
if [ -z "${DISPLAY:-}" ]; then
  if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "Smoke skipped: no DISPLAY and no xvfb-run (apt-get install xvfb xauth)"
    exit 2
  fi
  game=(xvfb-run -a -s "-screen 0 1920x2048x24" "${game[@]}")
fi

# The sound library's complaints about the missing sound card go to the log file, not the console.
timeout 300 "${game[@]}" 2>"$dir/stderr.log"
status=$?
if [ "$status" -eq 124 ]; then
  echo "Smoke FAILED: no result within 300 s"
  status=1
elif [ "$status" -gt 1 ]; then
  grep -v '^ALSA lib' "$dir/stderr.log" | tail -20
  echo "Smoke FAILED: the game exited with $status (a crash: no window, or the graphics library failed)"
  status=1
fi
exit "$status"
