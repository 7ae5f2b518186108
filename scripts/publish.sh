#!/usr/bin/env bash
# Builds the self-contained release archives into artifacts/dist (or --out DIR) and checks what each holds:
#   the game for linux-x64, win-x64 and osx-arm64, the home server for linux-x64 and linux-arm64.
#   scripts/publish.sh [--only TARGET]... [--out DIR] [--build-dir DIR]
# TARGET: game-linux-x64 game-win-x64 game-osx-arm64 home-server-linux-x64 home-server-linux-arm64
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

all_targets=(game-linux-x64 game-win-x64 game-osx-arm64 home-server-linux-x64 home-server-linux-arm64)
targets=()
out="$root/artifacts/dist"
build="$root/artifacts/publish-build"
while [ $# -gt 0 ]; do
  case "$1" in
    --only) [ $# -ge 2 ] || { echo "publish: --only needs a target" >&2; exit 2; }; targets+=("$2"); shift 2 ;;
    --out) [ $# -ge 2 ] || { echo "publish: --out needs a folder" >&2; exit 2; }; out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    --build-dir) [ $# -ge 2 ] || { echo "publish: --build-dir needs a folder" >&2; exit 2; }; build="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    *) echo "usage: scripts/publish.sh [--only TARGET]... [--out DIR] [--build-dir DIR]; targets: ${all_targets[*]}" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=("${all_targets[@]}")
for t in "${targets[@]}"; do
  case " ${all_targets[*]} " in *" $t "*) ;; *) echo "publish: no target is called '$t'; targets: ${all_targets[*]}" >&2; exit 2 ;; esac
done
tools="tar gzip od"
case " ${targets[*]} " in *" game-win-x64 "*|*" game-osx-arm64 "*) tools="$tools zip unzip" ;; esac
for tool in $tools; do
  command -v "$tool" >/dev/null 2>&1 || { echo "publish: $tool is missing (./bivu publish installs it with apt)" >&2; exit 1; }
done

version=$(sed -n 's:.*<VersionPrefix>\(.*\)</VersionPrefix>.*:\1:p' Directory.Build.props | head -n 1)
commit=$(git rev-parse --short=12 HEAD 2>/dev/null || echo unknown)
if [ "$commit" != unknown ] && ! git diff --quiet HEAD -- 2>/dev/null; then commit="$commit-dirty"; fi
stage="$out/.stage"
mkdir -p "$out"

# Self-contained, with the unused parts of the .NET libraries trimmed away. Partial trimming trims only the
# assemblies that declare themselves safe to trim (the framework's, MonoGame's) and keeps ours whole, because the
# scenes and component methods are found by reflection. Reflection-based JSON stays on, as it is untrimmed.
# BivuRelease lets the parts of ASP.NET Core nothing uses go too (Directory.Build.targets).
# The game also gets ahead-of-time compiled code (ReadyToRun), which makes its start about a quarter quicker;
# a server starts once, so it goes without and stays smaller.
publish() { # project rid folder ready-to-run(true|false)
  echo "publish: building $(basename "$1" .csproj) for $2 ..." >&2
  dotnet publish "$1" -c Release -r "$2" --self-contained -o "$3" --artifacts-path "$build" -nologo -v q -clp:ErrorsOnly \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:EnableTrimAnalyzer=false -p:SuppressTrimAnalysisWarnings=true \
    -p:JsonSerializerIsReflectionEnabledByDefault=true -p:PublishReadyToRun="$4" \
    -p:GenerateDocumentationFile=false -p:BivuCommit="$commit" -p:BivuRelease=true
}

version_file() { # path program target
  printf '%s %s\ncommit %s\ntarget %s\nbuilt %s\n' "$2" "$version" "$commit" "$3" "$(date -u +%Y-%m-%dT%H:%M:%SZ)" >"$1"
}

# The game's privacy statement travels with the program; until it exists the archives go without one.
privacy_source="$root/assets/privacy"
with_privacy() { # program folder
  if compgen -G "$privacy_source/*" >/dev/null; then
    mkdir -p "$1/assets/privacy"
    cp -n "$privacy_source"/* "$1/assets/privacy/"
  else
    echo "publish: warning: assets/privacy holds no privacy statement yet; the game archives go without one." >&2
  fi
}

tar_up() { # folder-in-stage archive
  tar --owner=0 --group=0 --numeric-owner --sort=name -C "$stage" -czf "$2" "$1"
}

zip_up() { # folder-in-stage archive
  rm -f "$2"
  (cd "$stage" && zip -q -r -X -9 "$2" "$1")
}

# --- checks on what an archive holds -------------------------------------------------------------------------

problems=0
problem() { echo "publish: $checking: $*" >&2; problems=$((problems + 1)); }
hex() { od -An -tx1 -j"$2" -N"$3" "$1" 2>/dev/null | tr -d ' \n'; }
u32() { od -An -tu4 -j"$2" -N4 "$1" 2>/dev/null | tr -d ' \n'; }

need() { # folder relative-path...
  local base=$1; shift
  for f in "$@"; do [ -e "$base/$f" ] || problem "missing $f"; done
}

elf() { # file x64|arm64
  [ -f "$1" ] || { problem "missing ${1#"$unpacked"/}"; return; }
  local want; want=$([ "$2" = x64 ] && echo 3e00 || echo b700)
  [ "$(hex "$1" 0 4)" = 7f454c46 ] && [ "$(hex "$1" 18 2)" = "$want" ] || problem "${1#"$unpacked"/} is not a Linux $2 program or library"
}

pe() { # file gui|any
  [ -f "$1" ] || { problem "missing ${1#"$unpacked"/}"; return; }
  local at; at=$(u32 "$1" 60)
  if [ "$(hex "$1" 0 2)" != 4d5a ] || [ "$(hex "$1" "$at" 4)" != 50450000 ] || [ "$(hex "$1" $((at + 4)) 2)" != 6486 ]; then
    problem "${1#"$unpacked"/} is not a Windows x64 program or library"; return
  fi
  if [ "$2" = gui ] && [ "$(hex "$1" $((at + 24 + 68)) 2)" != 0200 ]; then problem "${1#"$unpacked"/} would open a console window"; fi
}

macho() { # file signed|any: arm64 code, alone or in a universal file; "signed" also wants a code signature
  [ -f "$1" ] || { problem "missing ${1#"$unpacked"/}"; return; }
  local magic; magic=$(hex "$1" 0 4)
  if [ "$magic" = cafebabe ]; then
    local n i found=no; n=$((16#$(hex "$1" 4 4)))
    for ((i = 0; i < n && i < 16; i++)); do [ "$(hex "$1" $((8 + 20 * i)) 4)" = 0100000c ] && found=yes; done
    [ $found = yes ] || problem "${1#"$unpacked"/} holds no arm64 code"
    return
  fi
  if [ "$magic" != cffaedfe ] || [ "$(hex "$1" 4 4)" != 0c000001 ]; then problem "${1#"$unpacked"/} is not a macOS arm64 program or library"; return; fi
  if [ "$2" = signed ]; then
    local ncmds at cmd i signed=no; ncmds=$(u32 "$1" 16); at=32
    for ((i = 0; i < ncmds && i < 512; i++)); do
      cmd=$(u32 "$1" "$at"); [ "$cmd" = 29 ] && signed=yes
      at=$((at + $(u32 "$1" $((at + 4)))))
    done
    [ $signed = yes ] || problem "${1#"$unpacked"/} has no code signature, so an Apple silicon Mac would not run it"
  fi
}

self_contained() { # runtimeconfig.json
  grep -q '"includedFrameworks"' "$1" 2>/dev/null || problem "${1#"$unpacked"/} does not carry its own runtime"
  grep -q '"System.Text.Json.JsonSerializer.IsReflectionEnabledByDefault": true' "$1" 2>/dev/null \
    || problem "${1#"$unpacked"/} has reflection-based JSON switched off"
}

game_files() { # folder-with-the-program
  need "$1" assets/fonts/NanumSquareRoundR.ttf assets/fonts/NanumSquareRoundB.ttf assets/fonts/LICENSE-Nanum.txt \
    MonoGame.Framework.dll Bivu.Desktop.dll Bivu.Scenes.dll
  if compgen -G "$privacy_source/*" >/dev/null; then
    for f in "$privacy_source"/*; do need "$1" "assets/privacy/$(basename "$f")"; done
  fi
  self_contained "$1/Bivu.Desktop.runtimeconfig.json"
}

check() { # target archive
  checking=$(basename "$2")
  unpacked=$(mktemp -d "$stage/check.XXXXXX")
  case "$2" in *.zip) unzip -q "$2" -d "$unpacked" ;; *) tar -xzf "$2" -C "$unpacked" ;; esac
  local before=$problems
  case "$1" in
    game-linux-x64)
      local d="$unpacked/bivu"
      need "$d" bivu install.sh bivu.desktop README.txt VERSION icons/bivu-48.png icons/bivu-128.png icons/bivu-256.png
      [ -x "$d/bivu" ] && [ -x "$d/install.sh" ] && [ -x "$d/lib/Bivu.Desktop" ] || problem "the launcher, install.sh or the program lost its run permission"
      elf "$d/lib/Bivu.Desktop" x64; elf "$d/lib/libSDL2-2.0.so.0" x64; elf "$d/lib/libopenal.so" x64; elf "$d/lib/libcoreclr.so" x64
      game_files "$d/lib" ;;
    game-win-x64)
      local d="$unpacked/Bivu"
      need "$d" README.txt VERSION
      pe "$d/Bivu.exe" gui; pe "$d/SDL2.dll" any; pe "$d/openal.dll" any; pe "$d/coreclr.dll" any; pe "$d/hostfxr.dll" any
      game_files "$d" ;;
    game-osx-arm64)
      local d="$unpacked/Bivu" m="$unpacked/Bivu/Bivu.app/Contents"
      need "$d" README.txt VERSION
      need "$m" Info.plist Resources/Bivu.icns
      grep -q "<string>Bivu</string>" "$m/Info.plist" 2>/dev/null || problem "Info.plist does not name the program"
      [ -x "$m/MacOS/Bivu" ] || problem "the program lost its run permission"
      macho "$m/MacOS/Bivu" signed; macho "$m/MacOS/libSDL2-2.0.0.dylib" any; macho "$m/MacOS/libopenal.dylib" any
      macho "$m/MacOS/libcoreclr.dylib" any
      game_files "$m/MacOS" ;;
    home-server-linux-*)
      local d="$unpacked/bivu-home-server" arch=${1##*-}
      need "$d" install.sh bivu-home-server.service README.txt VERSION ARCH
      [ -x "$d/install.sh" ] && [ -x "$d/lib/Bivu.Servers.Home" ] || problem "install.sh or the program lost its run permission"
      elf "$d/lib/Bivu.Servers.Home" "$arch"; elf "$d/lib/libe_sqlite3.so" "$arch"; elf "$d/lib/libcoreclr.so" "$arch"
      self_contained "$d/lib/Bivu.Servers.Home.runtimeconfig.json" ;;
  esac
  rm -rf "$unpacked"
  [ $problems -eq $before ] && echo "publish: checked $checking: the program, its native libraries and the files beside it are in place" >&2
  return 0
}

# --- the targets ---------------------------------------------------------------------------------------------

game_linux() {
  local d="$stage/bivu"
  rm -rf "$d"; mkdir -p "$d/icons"
  publish src/desktop/Bivu.Desktop.csproj linux-x64 "$d/lib" true
  with_privacy "$d/lib"
  cp packaging/game/linux/bivu packaging/game/linux/install.sh packaging/game/linux/bivu.desktop "$d/"
  chmod 755 "$d/bivu" "$d/install.sh"
  for size in 48 128 256; do cp "assets/icon/bivu-$size.png" "$d/icons/"; done
  cp packaging/game/linux/README.txt "$d/README.txt"
  version_file "$d/VERSION" Bivu linux-x64
  tar_up bivu "$out/bivu-linux-x64.tar.gz"
}

game_windows() {
  local d="$stage/Bivu"
  rm -rf "$d"; mkdir -p "$d"
  publish src/desktop/Bivu.Desktop.csproj win-x64 "$d" true
  with_privacy "$d"
  # The program finds its files by the name built into it, so its file can carry the game's name.
  mv "$d/Bivu.Desktop.exe" "$d/Bivu.exe"
  sed 's/$/\r/' packaging/game/windows/README.txt >"$d/README.txt"
  version_file "$d/VERSION" Bivu win-x64
  sed -i 's/$/\r/' "$d/VERSION"
  zip_up Bivu "$out/bivu-win-x64.zip"
}

game_macos() {
  local d="$stage/Bivu" app="$stage/Bivu/Bivu.app/Contents"
  rm -rf "$d"; mkdir -p "$app/MacOS" "$app/Resources"
  publish src/desktop/Bivu.Desktop.csproj osx-arm64 "$app/MacOS" true
  with_privacy "$app/MacOS"
  mv "$app/MacOS/Bivu.Desktop" "$app/MacOS/Bivu"
  cp assets/icon/Bivu.icns "$app/Resources/Bivu.icns"
  sed "s/@VERSION@/$version/g" packaging/game/macos/Info.plist >"$app/Info.plist"
  cp packaging/game/macos/README.txt "$d/README.txt"
  version_file "$d/VERSION" Bivu osx-arm64
  zip_up Bivu "$out/bivu-osx-arm64.zip"
}

home_server() { # rid
  local d="$stage/bivu-home-server"
  rm -rf "$d"; mkdir -p "$d"
  publish servers/home/Bivu.Servers.Home.csproj "$1" "$d/lib" false
  cp packaging/home-server/install.sh packaging/home-server/bivu-home-server.service packaging/home-server/README.txt "$d/"
  chmod 755 "$d/install.sh"
  echo "${1#linux-}" >"$d/ARCH"
  version_file "$d/VERSION" "Bivu home server" "$1"
  tar_up bivu-home-server "$out/bivu-home-server-$1.tar.gz"
}

archive_of() {
  case "$1" in
    game-linux-x64) echo "$out/bivu-linux-x64.tar.gz" ;;
    game-win-x64) echo "$out/bivu-win-x64.zip" ;;
    game-osx-arm64) echo "$out/bivu-osx-arm64.zip" ;;
    home-server-*) echo "$out/bivu-${1}.tar.gz" ;;
  esac
}

for t in "${targets[@]}"; do
  case "$t" in
    game-linux-x64) game_linux ;;
    game-win-x64) game_windows ;;
    game-osx-arm64) game_macos ;;
    home-server-linux-x64) home_server linux-x64 ;;
    home-server-linux-arm64) home_server linux-arm64 ;;
  esac
  check "$t" "$(archive_of "$t")"
done
rm -rf "$stage"

echo "publish: Bivu $version, commit $commit, in $out:"
for t in "${targets[@]}"; do
  a=$(archive_of "$t")
  awk -v name="$(basename "$a")" -v bytes="$(stat -c %s "$a")" 'BEGIN { printf "  %-38s %5.1f MiB\n", name, bytes / 1048576 }'
done
if [ $problems -gt 0 ]; then
  echo "publish: $problems problem(s) in the archives (see above)." >&2
  exit 1
fi
