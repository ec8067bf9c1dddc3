#!/usr/bin/env bash
# Builds what players download, on Linux with the .NET SDK (the other platforms are cross-compiled):
#   out/publish/<rid>/                                  a self-contained ReadyToRun build per platform
#   out/packages/plushworks-<version>-linux-x64.tar.gz  the Linux build with its menu entry and icon
# usage: tools/package.sh [linux-x64] [win-x64] [osx-arm64]     (default: all three)
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  [ -f "src/PlushWorks/Properties/PublishProfiles/$rid.pubxml" ] \
    || { echo "package.sh: no publish profile for '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2; }
done

version=$(dotnet msbuild src/PlushWorks/PlushWorks.csproj -nologo -getProperty:Version)
for rid in "${rids[@]}"; do
  echo "package.sh: publishing $rid"
  rm -rf "out/publish/$rid"
  dotnet publish src/PlushWorks -c Release -p:PublishProfile="$rid" -nologo
  if [ "$rid" = linux-x64 ]; then
    mkdir -p out/packages
    tarball="out/packages/plushworks-$version-linux-x64.tar.gz"
    # The same sources give the same archive: names sorted, owners, modes and times fixed (the last commit's).
    stamp=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || echo 0)}
    tar -C out/publish --transform 's|^linux-x64|plushworks|' --sort=name --owner=0 --group=0 --numeric-owner \
      --mode='u+rwX,go+rX,go-w' --mtime="@$stamp" -cf - linux-x64 | gzip -9n > "$tarball.tmp"
    mv "$tarball.tmp" "$tarball"
    echo "package.sh: $tarball ($(du -h "$tarball" | cut -f1))"
  fi
done
