#!/usr/bin/env bash
# Makes the three release archives in one command, from a checkout with the .NET 10 SDK:
#   tools/release/make-archives.sh [VERSION]        (VERSION defaults to `git describe`)
# Writes artifacts/release/:
#   Shaftfall-VERSION-linux-x64.tar.gz   Shaftfall, its assets, shaftfall.desktop + icon, install-desktop-entry.sh
#   Shaftfall-VERSION-win-x64.zip        Shaftfall.exe and its assets
#   Shaftfall-VERSION-osx-arm64.zip      Shaftfall.app
# Each build is self-contained (the .NET runtime inside, ReadyToRun code): players need no SDK.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cd "$here/../.."
version="${1:-$(git describe --tags --always --dirty 2>/dev/null || echo dev)}"
out=artifacts/release
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
# Archive entries get the commit's time, so two runs on one commit give the same listing.
stamp="$(git log -1 --format=%ct 2>/dev/null || date +%s)"
mkdir -p "$out"

publish() {
  local rid=$1
  echo "release: publishing $rid"
  rm -rf "artifacts/publish/$rid"
  dotnet publish src/Shaftfall.Desktop -nologo -v quiet -p:PublishProfile="$rid" -p:InformationalVersion="$version"
  # Debug symbols stay out of the archives.
  find "artifacts/publish/$rid" -name '*.pdb' -delete
}

# The PNG inside an .icns: the one size macOS scales for the Dock and Finder.
icns() {
  local png=$1 dest=$2 n
  n=$(stat -c %s "$png")
  be32() { printf "\\x$(printf %02x $(($1 >> 24 & 255)))\\x$(printf %02x $(($1 >> 16 & 255)))\\x$(printf %02x $(($1 >> 8 & 255)))\\x$(printf %02x $(($1 & 255)))"; }
  { printf 'icns'; be32 $((n + 16)); printf 'ic08'; be32 $((n + 8)); cat "$png"; } > "$dest"
}

zipdir() {
  local dir=$1 name=$2
  find "$stage/$dir" -exec touch -h -d "@$stamp" {} +
  rm -f "$out/$name"
  (cd "$stage" && zip -q -r -X -y "$OLDPWD/$out/$name" "$dir")
}

name="Shaftfall-$version"

publish linux-x64
dir="$name-linux-x64"
mkdir -p "$stage/$dir"
cp -a artifacts/publish/linux-x64/. "$stage/$dir/"
cp assets/Icon/shaftfall.png "$here/shaftfall.desktop" "$here/install-desktop-entry.sh" "$stage/$dir/"
chmod +x "$stage/$dir/Shaftfall" "$stage/$dir/install-desktop-entry.sh"
tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -czf "$out/$dir.tar.gz" "$dir"

publish win-x64
dir="$name-win-x64"
mkdir -p "$stage/$dir"
cp -a artifacts/publish/win-x64/. "$stage/$dir/"
zipdir "$dir" "$dir.zip"

publish osx-arm64
dir="$name-osx-arm64"
app="$stage/$dir/Shaftfall.app/Contents"
mkdir -p "$app/MacOS" "$app/Resources"
cp -a artifacts/publish/osx-arm64/. "$app/MacOS/"
chmod +x "$app/MacOS/Shaftfall"
sed "s/@VERSION@/$version/g" "$here/Info.plist" > "$app/Info.plist"
icns assets/Icon/shaftfall.png "$app/Resources/shaftfall.icns"
zipdir "$dir" "$dir.zip"

echo "release: archives in $out (version $version)"
for f in "$out/$name"-*; do
  printf '  %-45s %6s MB\n' "$(basename "$f")" "$(awk "BEGIN { printf \"%.1f\", $(stat -c %s "$f") / 1048576 }")"
done
