#!/usr/bin/env bash
# Builds the Linux release of Zelvik from this checkout: a self-contained linux-x64 build (no .NET needed on
# the player's machine), as a .tar.gz and as a Debian package.
#
#   packaging/build-package.sh [--no-r2r] [--out DIR]
#
# Output (default DIR: .cache/package): zelvik-VERSION-linux-x64.tar.gz and zelvik_VERSION_amd64.deb.
# Needs the .NET 10 SDK, dpkg-deb and tar, and rsvg-convert (librsvg2-bin) or ImageMagick's convert for the
# icon sizes. The build is ReadyToRun (precompiled): it starts faster (README "Package and install" has
# the figures); --no-r2r builds without it, for comparison.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

r2r=true
out="$root/.cache/package"
while [ $# -gt 0 ]; do
  case "$1" in
    --no-r2r) r2r=false ;;
    --out) out=$(realpath -m "$2"); shift ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build-package.sh: unknown argument \"$1\"" >&2; exit 2 ;;
  esac
  shift
done

version=$(dotnet msbuild src/Zelvik/Zelvik.csproj -getProperty:Version 2>/dev/null | tr -d '[:space:]')
[ -n "$version" ] || { echo "build-package.sh: cannot read the version from src/Zelvik/Zelvik.csproj" >&2; exit 1; }
work="$out/work"
rm -rf "$work"
mkdir -p "$work"

echo "Publishing Zelvik $version (linux-x64, self-contained, ReadyToRun: $r2r)"
publish="$work/publish"
dotnet publish src/Zelvik/Zelvik.csproj -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=$r2r -p:DebugType=none -p:GenerateDocumentationFile=false \
  -o "$publish" -nologo -v quiet
# Only the Linux x64 native libraries are needed.
rm -rf "$publish/runtimes" 2>/dev/null || true
[ -x "$publish/Zelvik" ] || { echo "build-package.sh: no Zelvik executable in $publish" >&2; exit 1; }

# Licences: the game's own, the notices of what it ships, the shipped data's and fonts' licence texts, and
# the .NET runtime's (from the SDK that built the release).
licences="$work/licences"
mkdir -p "$licences"
cp LICENSE THIRD-PARTY-NOTICES.md "$licences/"
cp src/Zelvik/Resources/Licenses/*.txt "$licences/"
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
for f in LICENSE.txt ThirdPartyNotices.txt; do
  if [ -f "$dotnet_root/$f" ]; then cp "$dotnet_root/$f" "$licences/dotnet-$f"
  else echo "build-package.sh: warning: no $f in $dotnet_root" >&2; fi
done

# Icons at the standard sizes, from the drawn source.
icons="$work/icons"
mkdir -p "$icons"
svg=content-src/art/Sprites/app_icon.svg
png=src/Zelvik/Resources/Sprites/app_icon.png
for size in 16 24 32 48 64 128 256; do
  mkdir -p "$icons/${size}x${size}/apps"
  target="$icons/${size}x${size}/apps/zelvik.png"
  if command -v rsvg-convert >/dev/null 2>&1; then rsvg-convert -w "$size" -h "$size" "$svg" -o "$target"
  elif command -v convert >/dev/null 2>&1; then convert "$png" -resize "${size}x${size}" "$target"
  else echo "build-package.sh: needs rsvg-convert (librsvg2-bin) or convert (imagemagick) for the icons" >&2; exit 1
  fi
done
mkdir -p "$icons/scalable/apps"
cp "$svg" "$icons/scalable/apps/zelvik.svg"

# The .tar.gz: the game folder as published, with its licences and the desktop entry and icons to install.
name="zelvik-$version-linux-x64"
tree="$work/$name"
mkdir -p "$tree"
cp -a "$publish/." "$tree/"
mkdir -p "$tree/licenses" "$tree/share/applications" "$tree/share/icons/hicolor"
cp "$licences"/* "$tree/licenses/"
cp packaging/zelvik.desktop "$tree/share/applications/"
cp -a "$icons/." "$tree/share/icons/hicolor/"
mkdir -p "$out"
tar -C "$work" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"

# The .deb: the game under /usr/lib/zelvik, the zelvik command, desktop entry, icons, licences.
deb="$work/deb"
mkdir -p "$deb/DEBIAN" "$deb/usr/lib/zelvik" "$deb/usr/bin" "$deb/usr/share/applications" \
  "$deb/usr/share/icons/hicolor" "$deb/usr/share/doc/zelvik"
cp -a "$publish/." "$deb/usr/lib/zelvik/"
install -m 0755 packaging/zelvik.sh "$deb/usr/bin/zelvik"
install -m 0644 packaging/zelvik.desktop "$deb/usr/share/applications/zelvik.desktop"
cp -a "$icons/." "$deb/usr/share/icons/hicolor/"
install -m 0644 "$licences"/* "$deb/usr/share/doc/zelvik/"
{
  echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
  echo "Upstream-Name: Zelvik"
  echo
  echo "Files: *"
  echo "Copyright: 2026 The Zelvik developers"
  echo "License: MIT"
  echo " See LICENSE here. What the package ships besides (drawings, fonts, the .NET runtime, raylib,"
  echo " SQLCipher and the other libraries) is listed with its licence in THIRD-PARTY-NOTICES.md; the"
  echo " licence texts are the other files in this folder."
} > "$deb/usr/share/doc/zelvik/copyright"
find "$deb/usr" -type d -exec chmod 0755 {} +
find "$deb/usr/share" -type f -exec chmod 0644 {} +
size=$(du -sk "$deb/usr" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" packaging/control.in > "$deb/DEBIAN/control"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/zelvik_${version}_amd64.deb" >/dev/null

echo "Built $out/$name.tar.gz"
echo "Built $out/zelvik_${version}_amd64.deb"
