#!/usr/bin/env bash
# Renders the icon drawing (packaging/icons/parceldrop.svg) to the PNG sizes the desktop asks for,
# and the window's own icon into the game's assets. Needs rsvg-convert (apt: librsvg2-bin).
set -euo pipefail
cd "$(dirname "$0")/.."
svg=packaging/icons/parceldrop.svg
for s in 16 24 32 48 64 128 256 512; do
  rsvg-convert -w "$s" -h "$s" "$svg" -o "packaging/icons/parceldrop-$s.png"
done
cp packaging/icons/parceldrop-128.png assets/ui/icon.png
echo "icons rendered"
