#!/usr/bin/env bash
# Builds the Debian package of the game: artifacts/solfa_VERSION_amd64.deb (the path is printed last).
# Needs the .NET SDK, clang and zlib's headers (the program is compiled to native code) and dpkg-deb; the network
# only for NuGet restore.
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$PWD
out=$repo/artifacts
stage=$out/deb/solfa
rm -rf "$stage"
mkdir -p "$stage/usr/lib/solfa" "$stage/usr/bin" "$stage/usr/share/applications" "$stage/usr/share/metainfo" \
  "$stage/usr/share/icons" "$stage/DEBIAN"

dotnet publish src/Solfa -p:PublishProfile=linux-x64 -p:PublishDir="$stage/usr/lib/solfa/" -nologo -clp:ErrorsOnly >&2
# The program is native code: the symbols of its compilation (the .dbg and the assemblies' .pdb) help no player.
rm -f "$stage/usr/lib/solfa/"*.dbg "$stage/usr/lib/solfa/"*.pdb
version=$("$stage/usr/lib/solfa/Solfa" --version | sed -n 's/^Solfa \([^ ]*\).*/\1/p')
[ -n "$version" ] || { echo "the published program did not say its version" >&2; exit 1; }
# A pre-release (1.0.0-alpha.3) sorts before its release in Debian only with "~".
debversion=${version/-/\~}

install -m 0755 packaging/linux/solfa "$stage/usr/bin/solfa"
install -m 0644 packaging/linux/org.solfa.Solfa.desktop "$stage/usr/share/applications/"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(git log -1 --format=%cs)/" packaging/linux/org.solfa.Solfa.metainfo.xml \
  > "$stage/usr/share/metainfo/org.solfa.Solfa.metainfo.xml"
dotnet run --project tools/Solfa.AssetBuilder -c Release -- icons "$stage/usr/share/icons" org.solfa.Solfa >&2

# Everything readable by all and owned by root; only the programs are executable.
find "$stage" -type d -exec chmod 0755 {} +
find "$stage/usr" -type f -exec chmod 0644 {} +
chmod 0755 "$stage/usr/bin/solfa" "$stage/usr/lib/solfa/Solfa"

size=$(du -sk "$stage/usr" | cut -f1)
cat > "$stage/DEBIAN/control" <<CONTROL
Package: solfa
Version: $debversion
Architecture: amd64
Maintainer: The Solfa developers <solfa@localhost>
Installed-Size: $size
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu74 | libicu76, libssl3 | libssl3t64, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1
Recommends: libasound2 | libasound2t64
Section: games
Priority: optional
Description: music reading game for children (do, re, mi)
 Solfa teaches children to read and hear music with the note names do, re,
 mi, fa, sol, la and si, in three mini-games: falling notes caught on the
 staff, counting the pulses of a bar, and naming notes by ear.
CONTROL
# Refresh the menu and the icon cache where the desktop tools are installed.
cat > "$stage/DEBIAN/postinst" <<'POSTINST'
#!/bin/sh
set -e
if [ "$1" = configure ]; then
  command -v update-desktop-database >/dev/null && update-desktop-database -q /usr/share/applications || true
  command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t /usr/share/icons/hicolor || true
fi
POSTINST
cp "$stage/DEBIAN/postinst" "$stage/DEBIAN/postrm"
sed -i 's/"\$1" = configure/"$1" = remove/' "$stage/DEBIAN/postrm"
chmod 0755 "$stage/DEBIAN/postinst" "$stage/DEBIAN/postrm"

deb=$out/solfa_${debversion}_amd64.deb
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >&2
echo "$deb"
