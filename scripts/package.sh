#!/usr/bin/env bash
# Builds the release packages into dist/ (OUT=DIR elsewhere): self-contained, so a player needs no .NET.
# Linux: compiled ahead of time to native code (needs clang and lld); the others, which cannot be
# compiled so from here: precompiled (ReadyToRun) single files with the framework trimmed.
# The game backend gets its own package (server-linux-x64): self-contained, with an example systemd
# unit and its settings file.
#   scripts/package.sh                       every platform and the server
#   scripts/package.sh linux-x64 win-x64     only these (linux-x64 win-x64 osx-x64 osx-arm64 server-linux-x64)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
version=$(tr -d ' \r\n' < VERSION)
out=${OUT:-$root/dist}
all=(linux-x64 win-x64 osx-x64 osx-arm64 server-linux-x64)
platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=("${all[@]}")
for p in "${platforms[@]}"; do
  case " ${all[*]} " in *" $p "*) ;; *) echo "package.sh: unknown platform '$p' (one of: ${all[*]})" >&2; exit 2 ;; esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# Runs a build step quietly; on failure shows its output and stops.
quiet() {
  local log=$work/step.log
  if ! "$@" >"$log" 2>&1; then
    cat "$log" >&2
    echo "package.sh: failed: $*" >&2
    exit 1
  fi
}

publish() { # RID FOLDER
  quiet dotnet publish src/Zarnfall/Zarnfall.csproj -c Release -r "$1" -p:ZarnfallPackage=true \
    -p:ZarnfallIcon="$icons/zarnfall.ico" -o "$2"
  rm -f "$2"/*.pdb "$2"/*.dbg "$2"/*.xml
}

readme() { sed "s/@VERSION@/$version/g" packaging/README.txt > "$1/README.txt"; }

# The icon is drawn by the game itself.
icons=$work/icons
case " ${platforms[*]} " in
  *" linux-"*|*" win-"*|*" osx-"*) quiet dotnet run -c Release --project src/Zarnfall -- --write-icon "$icons" ;;
esac

made=()
for rid in "${platforms[@]}"; do
  name=zarnfall-$version-$rid
  stage=$work/$rid
  mkdir -p "$stage"
  case "$rid" in
    server-*)
      # Not trimmed (the web framework and database drivers use reflection) nor precompiled: a service
      # starts once per deployment, and ReadyToRun would add 30 MB and two minutes of build here.
      srid=${rid#server-}
      name=zarnfall-backend-$version-$srid
      dir=$stage/$name
      quiet dotnet publish src/Zarnfall.Backend/Zarnfall.Backend.csproj -c Release -r "$srid" --self-contained true \
        -p:PublishSingleFile=true -p:DebugType=none -o "$dir"
      rm -f "$dir"/*.pdb "$dir"/*.xml "$dir"/*.staticwebassets.endpoints.json
      for f in zarnfall-backend.service zarnfall-backend.env README.txt; do
        sed "s/@VERSION@/$version/g" "packaging/server/$f" > "$dir/$f"
      done
      chmod +x "$dir/Zarnfall.Backend"
      file=$name.tar.gz
      tar -C "$stage" -czf "$out/$file" "$name"
      ;;
    linux-*)
      dir=$stage/$name
      publish "$rid" "$dir"
      for png in "$icons"/zarnfall-*.png; do
        n=${png##*-}; n=${n%.png}
        mkdir -p "$dir/icons/hicolor/${n}x$n/apps"
        cp "$png" "$dir/icons/hicolor/${n}x$n/apps/zarnfall.png"
      done
      cp packaging/linux/zarnfall.desktop packaging/linux/install.sh "$dir/"
      chmod +x "$dir/install.sh" "$dir/Zarnfall"
      readme "$dir"
      file=$name.tar.gz
      tar -C "$stage" -czf "$out/$file" "$name"
      ;;
    win-*)
      dir=$stage/Zarnfall
      publish "$rid" "$dir"
      readme "$dir"
      file=$name.zip
      rm -f "$out/$file"
      (cd "$stage" && zip -qr "$out/$file" Zarnfall)
      ;;
    osx-*)
      app=$stage/Zarnfall.app
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp "$icons/zarnfall.icns" "$app/Contents/Resources/"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
      readme "$stage"
      file=$name.zip
      rm -f "$out/$file"
      # -y keeps links; zip keeps the program's execute bit.
      (cd "$stage" && zip -qry "$out/$file" Zarnfall.app README.txt)
      ;;
  esac
  made+=("$file")
done

for f in "${made[@]}"; do
  printf '%-40s %6.1f MB\n' "$f" "$(awk -v b="$(stat -c %s "$out/$f")" 'BEGIN { print b / 1048576 }')"
done
