#!/usr/bin/env bash
# Builds what players download, on Linux with the .NET SDK (the other platforms are cross-compiled):
#   out/publish/<rid>/                                   a self-contained ReadyToRun build per platform
#   out/stage/<rid>/                                     each package's contents, as the player unpacks them
#   out/packages/plushworks-<version>-linux-x64.tar.gz   plushworks/ with its menu entry, icons and AppStream file
#   out/packages/plushworks-<version>-win-x64.zip        Plush Works/ with the GUI program plushworks.exe
#   out/packages/plushworks-<version>-osx-arm64.zip      Plush Works.app (and -osx-x64.zip for Intel Macs)
# One commit gives the same bytes from any checkout folder: entries sorted, owners, modes and times fixed
# (times are the last commit's, or SOURCE_DATE_EPOCH).
# usage: tools/package.sh [linux-x64] [win-x64] [osx-arm64] [osx-x64]     (default: all four)
set -euo pipefail
cd "$(dirname "$0")/.."

all=(linux-x64 win-x64 osx-arm64 osx-x64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  [ -f "src/PlushWorks/Properties/PublishProfiles/$rid.pubxml" ] \
    || { echo "package.sh: no publish profile for '$rid' (${all[*]})" >&2; exit 2; }
done
for tool in zip gzip tar; do
  command -v "$tool" >/dev/null || { echo "package.sh: '$tool' is needed (on Debian: apt-get install $tool)" >&2; exit 2; }
done

version=$(dotnet msbuild src/PlushWorks/PlushWorks.csproj -nologo -getProperty:Version)
stamp=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || echo 315532800)}
# Zip stores local times: UTC here, so the time zone of the machine does not reach the bytes.
export TZ=UTC LC_ALL=C
grep -q "<release version=\"$version\"" tools/packaging/com.tellwick.PlushWorks.metainfo.xml \
  || { echo "package.sh: tools/packaging/com.tellwick.PlushWorks.metainfo.xml has no <release> for version $version" >&2; exit 2; }

# Modes as a player's system expects them: folders 0755, programs and scripts 0755, everything else 0644
# (licences, notices, content, libraries); every time the fixed one.
normalise() { # <folder> <program>...
  local dir=$1; shift
  find "$dir" -type d -exec chmod 0755 {} +
  find "$dir" -type f -exec chmod 0644 {} +
  for p in "$@"; do [ ! -e "$dir/$p" ] || chmod 0755 "$dir/$p"; done
  find "$dir" -exec touch -h -d "@$stamp" {} +
}
# A zip of one folder (relative to <root>): entries sorted, with their unix modes, no extra fields (owners,
# extended times), the fixed time.
zipdir() { # <root> <folder> <archive>
  rm -f "$3.tmp"
  (cd "$1" && find "$2" | sort | zip -q -X -9 -@ "$OLDPWD/$3.tmp")
  mv "$3.tmp" "$3"
}
# The oldest macOS each Mach-O file in a bundle runs on is checked by .ci/run against this.
# raylib's native library (Raylib-cs 7.0.2) is built for macOS 15 on both arm64 and x64; the runtime needs 12.
minimum_macos() { echo 15.0; }

mkdir -p out/packages
for rid in "${rids[@]}"; do
  echo "package.sh: publishing $rid"
  rm -rf "out/publish/$rid" "out/stage/$rid"
  dotnet publish src/PlushWorks -c Release -p:PublishProfile="$rid" -nologo
  stage="out/stage/$rid"
  mkdir -p "$stage"
  case $rid in
    linux-x64)
      cp -a "out/publish/$rid" "$stage/plushworks"
      normalise "$stage/plushworks" plushworks createdump install-desktop-entry.sh
      archive="out/packages/plushworks-$version-$rid.tar.gz"
      tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" --format=gnu \
        -cf - plushworks | gzip -9n > "$archive.tmp"
      mv "$archive.tmp" "$archive" ;;
    win-x64)
      cp -a "out/publish/$rid" "$stage/Plush Works"
      normalise "$stage/Plush Works" plushworks.exe createdump.exe
      archive="out/packages/plushworks-$version-$rid.zip"
      zipdir "$stage" "Plush Works" "$archive" ;;
    osx-*)
      # Plush Works.app: the program with the runtime, its libraries and the content it finds beside itself
      # in Contents/MacOS; the icon in Contents/Resources; Info.plist naming both.
      app="$stage/Plush Works.app"
      mkdir -p "$app/Contents/Resources"
      cp -a "out/publish/$rid" "$app/Contents/MacOS"
      mv "$app/Contents/MacOS/plushworks.icns" "$app/Contents/Resources/plushworks.icns"
      sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$(minimum_macos "$rid")/g" \
        tools/packaging/Info.plist > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      normalise "$app" Contents/MacOS/plushworks Contents/MacOS/createdump
      archive="out/packages/plushworks-$version-$rid.zip"
      zipdir "$stage" "Plush Works.app" "$archive" ;;
  esac
  echo "package.sh: $archive ($(du -h "$archive" | cut -f1))"
done
