#!/usr/bin/env bash
# Regenerates everything under assets/ from assets-src/ and tools/Solfa.AssetBuilder.
# The rendered files are committed; only someone changing a sound or picture needs to run this.
# Usage: tools/build-assets.sh [sounds|notes|song|effects|pictures|textures|all]
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v fluidsynth >/dev/null || need+=(fluidsynth)
command -v oggenc >/dev/null || need+=(vorbis-tools)
[ -f /usr/share/sounds/sf2/FluidR3_GM.sf2 ] || need+=(fluid-soundfont-gm)
[ -f /usr/share/fonts/truetype/andika/Andika-Regular.ttf ] || need+=(fonts-sil-andika)
[ -f /usr/share/fonts/truetype/euterpe/Euterpe.ttf ] || need+=(fonts-oflb-euterpe)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
    echo "installing ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}"
fi

# The fonts ship with the game; copy them from the Debian packages with their licences.
mkdir -p assets/Fonts
cp /usr/share/fonts/truetype/andika/Andika-Regular.ttf /usr/share/fonts/truetype/andika/Andika-Bold.ttf assets/Fonts/
cp /usr/share/fonts/truetype/euterpe/Euterpe.ttf assets/Fonts/
cp /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf assets/Fonts/
cp /usr/share/doc/fonts-sil-andika/copyright assets/Fonts/Andika-LICENSE.txt
cp /usr/share/doc/fonts-oflb-euterpe/copyright assets/Fonts/Euterpe-LICENSE.txt
cp /usr/share/doc/fonts-dejavu-core/copyright assets/Fonts/DejaVuSans-LICENSE.txt

dotnet run --project tools/Solfa.AssetBuilder -c Release -- "${1:-all}" --repo "$PWD"
