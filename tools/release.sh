#!/usr/bin/env bash
# Builds the game for players: one folder a platform under out/release/, each with everything the game
# needs (the .NET runtime, raylib's native library, the game compiled ahead of time), so a player needs
# no .NET installed; an archive of each beside it; the debug symbols apart under out/release/symbols/.
#
#   tools/release.sh [RID ...]        (default: linux-x64 win-x64 osx-arm64)
#
# The platform this runs on gets a native AOT build when a C toolchain is there (one executable with
# the runtime compiled in); the others, which .NET cannot compile natively from here, get ReadyToRun
# builds (the game's and the runtime's assemblies compiled to machine code, with the runtime beside
# them). Every folder is checked for its executable, raylib's library and the runtime; a Linux build
# made on Linux is then started under a virtual screen with the .NET SDK out of its sight and must
# pass the window test, and end every QA script as the usual build does.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) host=linux-x64 ;;
  Linux-aarch64) host=linux-arm64 ;;
  Darwin-arm64) host=osx-arm64 ;;
  Darwin-x86_64) host=osx-x64 ;;
  *) host=other ;;
esac
root=out/release
mkdir -p "$root/symbols"
failed=0

# The first bytes of a file, as hex.
magic() { od -An -tx1 -N4 "$1" | tr -d ' \n'; }

# check RID DIR KIND: the executable for the platform, raylib's library and the runtime are there.
check() {
  local rid=$1 dir=$2 kind=$3 missing=()
  case "$rid" in
    win-*) exe=Dervalo.exe; lib=raylib.dll; runtime=(coreclr.dll hostfxr.dll System.Private.CoreLib.dll); want=4d5a ;;
    osx-*) exe=Dervalo; lib=libraylib.dylib; runtime=(libcoreclr.dylib libhostfxr.dylib System.Private.CoreLib.dll); want=cffaedfe ;;
    *) exe=Dervalo; lib=libraylib.so; runtime=(libcoreclr.so libhostfxr.so System.Private.CoreLib.dll); want=7f454c46 ;;
  esac
  # A native AOT executable carries the runtime inside itself.
  [ "$kind" = native-aot ] && runtime=()
  for f in "$exe" "$lib" "${runtime[@]}"; do [ -s "$dir/$f" ] || missing+=("$f"); done
  if [ ${#missing[@]} -gt 0 ]; then echo "$rid: missing ${missing[*]}"; return 1; fi
  [[ "$(magic "$dir/$exe")" == "$want"* ]] || { echo "$rid: $exe is not an executable for $rid"; return 1; }
  [[ "$(magic "$dir/$lib")" == "$want"* ]] || { echo "$rid: $lib is not a library for $rid"; return 1; }
  echo "$rid: $kind build complete: $exe, $lib$([ ${#runtime[@]} -gt 0 ] && echo ", ${runtime[*]}"), $(du -sh "$dir" | cut -f1)"
}

for rid in "${rids[@]}"; do
  dir=$root/$rid
  rm -rf "$dir" "$root/symbols/$rid"
  if [ "$rid" = "$host" ] && { command -v clang >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1; }; then
    kind=native-aot
    args=(-p:DervaloNativeAot=true)
  else
    kind=ready-to-run
    args=(--self-contained -p:PublishReadyToRun=true)
  fi
  echo "== $rid: $kind"
  if ! dotnet publish src/Dervalo.Desktop -c Release -r "$rid" "${args[@]}" -o "$dir" -nologo -v quiet; then
    echo "$rid: the build failed"; failed=1; continue
  fi
  # Debug symbols are for crash reports, not for players.
  mkdir -p "$root/symbols/$rid"
  find "$dir" -maxdepth 1 \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dSYM' \) -exec mv {} "$root/symbols/$rid/" \;
  check "$rid" "$dir" "$kind" || { failed=1; continue; }
  name=Dervalo-$version-$rid
  rm -f "$root/$name".*
  if [[ "$rid" == win-* ]] && command -v zip >/dev/null 2>&1; then
    (cd "$dir" && zip -qr "../$name.zip" .) && echo "$rid: $root/$name.zip"
  else
    tar -czf "$root/$name.tar.gz" -C "$root" --transform "s:^$rid:$name:" "$rid" && echo "$rid: $root/$name.tar.gz"
  fi
done

# The Linux build made here is started as a player would start it: no .NET on the machine as far as
# it can tell (the SDK's folder hidden behind an empty one where this runs as root, and off PATH
# either way), under a virtual screen, and must pass the window test.
if [[ " ${rids[*]} " == *" $host "* && $host == linux-* && -x $root/$host/Dervalo ]]; then
  echo "== $host: window test of the release build"
  screen=()
  if [ -z "${DISPLAY:-}" ]; then
    command -v xvfb-run >/dev/null 2>&1 || { echo "no display and no xvfb-run: the release build was not started"; exit 1; }
    screen=(xvfb-run -a -s "-screen 0 1280x720x24 -noreset")
  fi
  DERVALO_RELEASE_DIR="$PWD/$root/$host" "${screen[@]}" dotnet test tests/Dervalo.Desktop.Tests -c Release -nologo \
    --filter "FullyQualifiedName~Dervalo.Desktop.Tests.WindowTests" || failed=1
  # The QA scripts reach the game's code by name, as a native build must still allow: each must end
  # on the release build as it ends on the usual one (some need options, or fail on purpose).
  echo "== $host: QA scripts on the release build against the usual build"
  dotnet build src/Dervalo.Desktop -c Release -nologo -v quiet >/dev/null || { echo "the usual build failed"; exit 1; }
  usual=src/Dervalo.Desktop/bin/Release/net10.0/Dervalo.dll
  for script in qa/*.qa; do
    a=$(mktemp -d); b=$(mktemp -d)
    # Some scripts end failed on purpose: an exit code is compared, never allowed to end this script.
    ra=0; "$root/$host/Dervalo" --headless --data-dir "$a" --script "$script" > "$a/out.txt" 2>&1 || ra=$?
    rb=0; dotnet "$usual" --headless --data-dir "$b" --script "$script" > "$b/out.txt" 2>&1 || rb=$?
    sa=$(grep -E "^$script: [0-9]+ steps" "$a/out.txt" || true); sb=$(grep -E "^$script: [0-9]+ steps" "$b/out.txt" || true)
    if [ "$ra" != "$rb" ] || [ "$sa" != "$sb" ]; then
      echo "$script: the release build ends '$sa' (exit $ra), the usual build '$sb' (exit $rb)"
      diff <(grep -E "FAILED" "$a/out.txt") <(grep -E "FAILED" "$b/out.txt") | head -6
      failed=1
    fi
    rm -rf "$a" "$b"
  done
fi
exit $failed
