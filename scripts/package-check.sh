#!/usr/bin/env bash
# Checks the linux-x64 package as a player gets it, on a system that has no .NET: unpacked into a
# folder whose path has spaces and non-ASCII characters, started from another working directory by a
# user whose home and data folders do not exist yet. It must print its version, run 60 frames
# headless and save, play a minute of autoplay without an error, pass the visual smoke run under Xvfb, install into ~/.local (program, command,
# menu entry, icons), start from there and uninstall again; its window must carry the game's icon. The server package, unpacked the same way,
# must answer /health on loopback and create its database; its systemd unit must pass
# systemd-analyze where that exists. A game the package records must replay alike in the build the
# runtime compiles (the server's verifier). Exit 0 passed, 1 failed, 2 no X server.
#   scripts/package-check.sh [DIST]   packages in DIST (default: builds both into a temp folder)
set -uo pipefail
cd "$(dirname "$0")/.."
version=$(tr -d ' \r\n' < VERSION)
tmp=$(mktemp -d)
xvfb_pid=
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null; fi
  rm -rf "$tmp"
}
trap cleanup EXIT

dist=${1:-}
if [ -z "$dist" ]; then
  dist=$tmp/dist
  OUT=$dist bash scripts/package.sh linux-x64 server-linux-x64 >/dev/null || { echo "Package check FAILED: the package did not build"; exit 1; }
fi
place="$tmp/Spiele für alle ✓/zarnfall paket"
mkdir -p "$place"
for tarball in "$dist/zarnfall-$version-linux-x64.tar.gz" "$dist/zarnfall-backend-$version-linux-x64.tar.gz"; do
  [ -f "$tarball" ] || { echo "Package check FAILED: no $tarball"; exit 1; }
  tar -xzf "$tarball" -C "$place"
done
server="$place/zarnfall-backend-$version-linux-x64"
if command -v systemd-analyze >/dev/null 2>&1; then
  sed "s#^ExecStart=.*#ExecStart=\"$server/Zarnfall.Backend\"#" "$server/zarnfall-backend.service" > "$tmp/zarnfall-backend.service"
  systemd-analyze verify "$tmp/zarnfall-backend.service" >"$tmp/unit.log" 2>&1 \
    || { cat "$tmp/unit.log"; echo "Package check FAILED: the server's systemd unit does not verify"; exit 1; }
fi

# A private X server for the smoke run; without one that part is skipped (exit 2 at the end).
display=
if command -v Xvfb >/dev/null 2>&1; then
  exec 3<> <(:)
  Xvfb -displayfd 3 -screen 0 1280x2048x24 -nolisten tcp >"$tmp/xvfb.log" 2>&1 3>&1 &
  xvfb_pid=$!
  for _ in $(seq 50); do
    display=$(grep -o '^[0-9]*$' "$tmp/xvfb.log" | head -1)
    [ -n "$display" ] && break
    sleep 0.1
  done
  [ -n "$display" ] && display=:$display
fi

# The player's side runs with a PATH of ordinary tools only; where this user may, the .NET install is
# also hidden behind an empty folder, as on a machine that never had it.
tools=$tmp/tools
mkdir "$tools"
for t in sh bash env mkdir cp rm ln mv chmod cat sed awk grep dirname basename ls test timeout readlink head curl kill sleep tr xprop desktop-file-validate; do
  p=$(command -v "$t") && ln -s "$p" "$tools/$t"
done
cat > "$tmp/player.sh" <<'PLAYER'
set -u
fail() { echo "Package check FAILED: $*"; exit 1; }
game="$PLACE/zarnfall-$VERSION-linux-x64"
if command -v dotnet >/dev/null 2>&1; then fail "dotnet is still reachable"; fi
cd "$ELSEWHERE"

got=$("$game/Zarnfall" --version) || fail "--version exited with $?"
[ "$got" = "Zarnfall $VERSION" ] || fail "--version printed '$got'"

timeout 60 "$game/Zarnfall" --headless --frames 60 >"$LOGS/headless.log" 2>&1 || { cat "$LOGS/headless.log"; fail "the unpacked game did not run headless"; }
save="$HOME/.local/share/zarnfall/preferences.json"
[ -f "$save" ] || fail "no save at $save"
grep -q "\"version\": \"$VERSION\"" "$save" || fail "the save does not name version $VERSION"

# A minute of play by the autoplay player: menu, games, boosters, game overs, through the trimmed build.
timeout 120 "$game/Zarnfall" --headless --autoplay --minutes 1 --seed 1 >"$LOGS/autoplay.log" 2>&1 || { cat "$LOGS/autoplay.log"; fail "the autoplay run of the unpacked game failed"; }
grep -q " 0 errors," "$LOGS/autoplay.log" || { cat "$LOGS/autoplay.log"; fail "the autoplay run of the unpacked game logged errors"; }

if [ -n "${DISPLAY:-}" ]; then
  timeout 300 "$game/Zarnfall" --smoke "$LOGS/smoke" --seed 1 >"$LOGS/smoke.log" 2>&1 || { cat "$LOGS/smoke.log"; fail "the smoke run of the unpacked game failed"; }
fi

# The window carries the game's icon (the desktop shows it in the task bar and switcher).
if [ -n "${DISPLAY:-}" ] && command -v xprop >/dev/null 2>&1; then
  "$game/Zarnfall" --frames 1200 --data-dir "$LOGS/window data" >"$LOGS/window.log" 2>&1 &
  wpid=$!
  icons=
  for _ in {1..100}; do
    icons=$(xprop -len 100000000 -name Zarnfall _NET_WM_ICON 2>/dev/null | grep -o 'Icon ([0-9]* x [0-9]*)' | tr '\n' ' ')
    [ -n "$icons" ] && break
    kill -0 "$wpid" 2>/dev/null || break
    sleep 0.2
  done
  kill "$wpid" 2>/dev/null; wait "$wpid" 2>/dev/null
  case "$icons" in
    *"Icon (16 x 16)"*"Icon (256 x 256)"*) ;;
    *) cat "$LOGS/window.log"; fail "the window has no icon of 16 and 256 px (found: '$icons')" ;;
  esac
fi

"$game/install.sh" >"$LOGS/install.log" 2>&1 || { cat "$LOGS/install.log"; fail "install.sh failed"; }
entry="$HOME/.local/share/applications/zarnfall.desktop"
[ -x "$HOME/.local/lib/zarnfall/Zarnfall" ] || fail "the game is not in ~/.local/lib/zarnfall"
[ -L "$HOME/.local/bin/zarnfall" ] || fail "no zarnfall command in ~/.local/bin"
grep -qx "Exec=\"$HOME/.local/lib/zarnfall/Zarnfall\"" "$entry" || fail "the menu entry does not run the installed game: $(grep ^Exec= "$entry")"
grep -qx "Icon=zarnfall" "$entry" || fail "the menu entry names no icon"
if command -v desktop-file-validate >/dev/null 2>&1; then
  desktop-file-validate "$entry" >"$LOGS/entry.log" 2>&1 || { cat "$LOGS/entry.log"; fail "the installed menu entry does not validate"; }
fi
for n in 16 32 48 64 128 256 512; do
  [ -s "$HOME/.local/share/icons/hicolor/${n}x$n/apps/zarnfall.png" ] || fail "no ${n}x$n icon installed"
done
rm -rf "$HOME/.local/share/zarnfall"
timeout 60 "$HOME/.local/bin/zarnfall" --headless --frames 60 >"$LOGS/installed.log" 2>&1 || { cat "$LOGS/installed.log"; fail "the installed game did not start"; }
[ -f "$save" ] || fail "the installed game did not save"

"$HOME/.local/lib/zarnfall/install.sh" --uninstall >/dev/null 2>&1 && fail "install.sh should not be installed with the game"
"$game/install.sh" --uninstall >"$LOGS/uninstall.log" 2>&1 || fail "--uninstall failed"
[ ! -e "$HOME/.local/lib/zarnfall" ] && [ ! -e "$entry" ] && [ ! -e "$HOME/.local/bin/zarnfall" ] || fail "--uninstall left the game behind"
[ -f "$save" ] || fail "--uninstall removed the save"
server="$PLACE/zarnfall-backend-$VERSION-linux-x64"
port=$((20000 + RANDOM % 20000))
ZARNFALL_BACKEND_URLS=http://127.0.0.1:$port "$server/Zarnfall.Backend" --data-dir "$LOGS/server data ü" >"$LOGS/server.log" 2>&1 &
pid=$!
healthy=
for _ in {1..100}; do
  if curl -fsS "http://127.0.0.1:$port/health" 2>/dev/null | grep -q '"status":"ok"'; then healthy=1; break; fi
  kill -0 "$pid" 2>/dev/null || break
  sleep 0.2
done
kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
[ -n "$healthy" ] || { cat "$LOGS/server.log"; fail "the server did not answer /health on port $port"; }
[ -f "$LOGS/server data ü/backend.db" ] || fail "the server made no database in its data folder"

echo "Package check passed: zarnfall-$VERSION-linux-x64 unpacked under '$PLACE', run, saved, installed and removed$([ -n "${DISPLAY:-}" ] && echo ', smoke run passed, window icon set'); the server answered /health"
PLAYER

mkdir -p "$tmp/elsewhere" "$tmp/logs"
player=(env -i "PATH=$tools" "HOME=$tmp/home für spieler" "PLACE=$place" "VERSION=$version" "ELSEWHERE=$tmp/elsewhere"
  "LOGS=$tmp/logs" "DISPLAY=$display" LANG=C.UTF-8 bash "$tmp/player.sh")
dotnet_home=$(dirname "$(readlink -f "$(command -v dotnet)")" 2>/dev/null || true)
if [ -n "$dotnet_home" ] && unshare -m true 2>/dev/null; then
  mkdir "$tmp/empty"
  unshare -m bash -c 'mount --bind "$1" "$2" && shift 2 && exec "$@"' _ "$tmp/empty" "$dotnet_home" "${player[@]}"
else
  "${player[@]}"
fi
status=$?
# A game the packaged (natively compiled) game records replays exactly in the build the runtime compiles,
# which the server's verifier runs: both must round the simulation alike or Challenge scores are refused.
if [ "$status" -eq 0 ]; then
  recorded=$tmp/recorded
  timeout 120 "$place/zarnfall-$version-linux-x64/Zarnfall" --headless --autoplay --seed 7 --minutes 6 --data-dir "$recorded" >"$tmp/logs/record.log" 2>&1 \
    || { cat "$tmp/logs/record.log"; echo "Package check FAILED: the recording autoplay run failed"; status=1; }
  replay=$(ls "$recorded"/replays/*.zrpl 2>/dev/null | head -1)
  if [ "$status" -eq 0 ] && [ -z "$replay" ]; then
    echo "Package check FAILED: six minutes of autoplay kept no finished game's replay"; status=1
  elif [ "$status" -eq 0 ]; then
    dotnet run -c Release --project src/Zarnfall -- --headless --replay "$replay" >"$tmp/logs/replay.log" 2>&1
    if grep -q "^replay .*, matches$" "$tmp/logs/replay.log"; then
      echo "Package check: a game recorded by the package replays to the same end in the runtime-compiled build ($(grep '^replay ' "$tmp/logs/replay.log"))"
    else
      cat "$tmp/logs/replay.log"; echo "Package check FAILED: a game recorded by the package does not replay alike in the runtime-compiled build"; status=1
    fi
  fi
fi
if [ "$status" -eq 0 ] && [ -z "$display" ]; then
  echo "Package check: the smoke run was skipped (no Xvfb)"
  status=2
fi
if [ "$status" -ne 0 ] && [ -d "$tmp/logs/smoke" ] && [ -n "${KEEP:-}" ]; then cp -r "$tmp/logs" "$KEEP"; fi
exit "$status"
