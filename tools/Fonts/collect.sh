#!/usr/bin/env bash
# Copies the font faces the game ships, with their licence files, from Debian's font packages into
# content/Resources/Fonts. Run as root (it installs the packages) from anywhere in the repository.
set -euo pipefail
cd "$(dirname "$0")/../.."
dest=content/Resources/Fonts

packages=(fonts-comfortaa fonts-noto-core fonts-nanum fonts-mplus fonts-ipaexfont-gothic)
if ! dpkg -s "${packages[@]}" >/dev/null 2>&1; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${packages[@]}" fontconfig >/dev/null
fi

mkdir -p "$dest/licenses"
# package|file in the package
faces=(
    "fonts-comfortaa|/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf"
    "fonts-noto-core|/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"
    "fonts-noto-core|/usr/share/fonts/truetype/noto/NotoSansThai-Bold.ttf"
    "fonts-nanum|/usr/share/fonts/truetype/nanum/NanumSquareRoundB.ttf"
    "fonts-mplus|/usr/share/fonts/opentype/mplus/Mplus1-Bold.otf"
    "fonts-ipaexfont-gothic|/usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf"
)
for entry in "${faces[@]}"; do
    package="${entry%%|*}"
    file="${entry#*|}"
    cp "$file" "$dest/"
    cp "/usr/share/doc/$package/copyright" "$dest/licenses/$package.copyright.txt"
    echo "$(basename "$file")  <-  $package $(dpkg-query -W -f='${Version}' "$package")"
done
# Comfortaa's own OFL 1.1 notice, as its authors distribute it.
zcat /usr/share/doc/fonts-comfortaa/OFL.txt.gz > "$dest/licenses/fonts-comfortaa.OFL.txt"
