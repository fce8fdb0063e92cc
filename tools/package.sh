#!/usr/bin/env bash
# Builds the release archive dist/parceldrop-VERSION-linux-x64.tar.gz: the native executable with
# its assets, the README and licences, the desktop entry, the icons, the AppStream metadata and
# install.sh. Needs the .NET SDK, clang and zlib1g-dev (the native compiler links with them).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/ParcelDrop.Desktop/ParcelDrop.Desktop.csproj)
id=org.parceldrop.ParcelDrop
name="parceldrop-$version-linux-x64"
dist=dist
stage="$dist/$name"
publish="$dist/publish"
rm -rf "$stage" "$publish" "$dist/$name.tar.gz"
mkdir -p "$stage"

log="$dist/publish.log"
if ! dotnet publish src/ParcelDrop.Desktop -c Release -r linux-x64 -o "$publish" >"$log" 2>&1; then
  tail -n 30 "$log" >&2
  echo "package: the native build failed (full log: $log)" >&2
  exit 1
fi
# A release has no trim or native-compilation warnings: each is a place the game could break.
if grep -E "warning IL[0-9]+" "$log" | sort -u | grep . >&2; then
  echo "package: the native build has trim or AOT warnings (above)" >&2
  exit 1
fi

# The program and what it loads beside itself.
cp "$publish/parceldrop" "$publish/libraylib.so" "$stage/"
cp -r "$publish/assets" "$stage/assets"
cp README.md LICENSE THIRD-PARTY-NOTICES.md packaging/install.sh "$stage/"
chmod +x "$stage/install.sh" "$stage/parceldrop"

# Licences of what is compiled in or shipped (the fonts' stay beside the fonts).
mkdir -p "$stage/licenses"
cp packaging/licenses/*.txt "$stage/licenses/"
jitter=$(find "${NUGET_PACKAGES:-$HOME/.nuget/packages}/jitter2" -maxdepth 1 -mindepth 1 -type d | sort | tail -n1)
cp "$jitter/LICENSE" "$stage/licenses/Jitter2.txt"
cp "$jitter/THIRD-PARTY-NOTICES.txt" "$stage/licenses/Jitter2-THIRD-PARTY-NOTICES.txt"
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
cp "$dotnet_root/LICENSE.txt" "$stage/licenses/dotnet.txt"
[ -f "$dotnet_root/ThirdPartyNotices.txt" ] && cp "$dotnet_root/ThirdPartyNotices.txt" "$stage/licenses/dotnet-THIRD-PARTY-NOTICES.txt"

# The desktop files in the XDG layout install.sh copies from.
mkdir -p "$stage/share/applications" "$stage/share/metainfo" "$stage/share/icons/hicolor/scalable/apps"
cp "packaging/$id.desktop" "$stage/share/applications/"
cp "packaging/$id.metainfo.xml" "$stage/share/metainfo/"
cp packaging/icons/parceldrop.svg "$stage/share/icons/hicolor/scalable/apps/$id.svg"
for s in 16 24 32 48 64 128 256 512; do
  mkdir -p "$stage/share/icons/hicolor/${s}x${s}/apps"
  cp "packaging/icons/parceldrop-$s.png" "$stage/share/icons/hicolor/${s}x${s}/apps/$id.png"
done

tar -C "$dist" -czf "$dist/$name.tar.gz" "$name"
echo "package: $dist/$name.tar.gz ($(du -h "$dist/$name.tar.gz" | cut -f1); executable $(du -h "$stage/parceldrop" | cut -f1))"
