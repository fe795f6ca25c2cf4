#!/usr/bin/env bash
# Rebuilds the game's generated assets (avatar pictures, bot records, sounds) and refreshes the
# shipped DejaVu font with its licence from the Debian package fonts-dejavu-core when it is installed.
set -eu
cd "$(dirname "$0")/.."
assets=src/Mavo.Game/Assets
dotnet run --project tools/AssetMaker -c Release -- "$assets"
fonts=/usr/share/fonts/truetype/dejavu
if [ -f "$fonts/DejaVuSans.ttf" ]; then
  mkdir -p "$assets/Fonts"
  cp "$fonts/DejaVuSans.ttf" "$fonts/DejaVuSans-Bold.ttf" "$assets/Fonts/"
  cp /usr/share/doc/fonts-dejavu-core/copyright "$assets/Fonts/DejaVu-LICENSE.txt"
fi
