#!/usr/bin/env bash
# Builds the Debian package of the score server: artifacts/solfa-server_VERSION_amd64.deb (the path is printed last).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$PWD/artifacts
stage=$out/deb/solfa-server
rm -rf "$stage"
mkdir -p "$stage/usr/lib/solfa-server" "$stage/lib/systemd/system" "$stage/etc/solfa-server" \
  "$stage/usr/share/doc/solfa-server" "$stage/DEBIAN"

dotnet publish src/Solfa.Server -c Release -r linux-x64 --self-contained -p:PublishDir="$stage/usr/lib/solfa-server/" \
  -nologo -clp:ErrorsOnly >&2
version=$(dotnet msbuild src/Solfa.Server -getProperty:InformationalVersion -t:MinVer -nologo 2>/dev/null | cut -d+ -f1)
[ -n "$version" ] || { echo "no version for the server" >&2; exit 1; }

install -m 0644 packaging/server/solfa-server.service "$stage/lib/systemd/system/"
install -m 0600 packaging/server/solfa-server.env "$stage/etc/solfa-server/"
install -m 0644 docs/server.md "$stage/usr/share/doc/solfa-server/"
find "$stage" -type d -exec chmod 0755 {} +
find "$stage/usr" -type f -exec chmod 0644 {} +
chmod 0755 "$stage/usr/lib/solfa-server/Solfa.Server"
chmod 0700 "$stage/etc/solfa-server"

cat > "$stage/DEBIAN/control" <<CONTROL
Package: solfa-server
Version: ${version/-/\~}
Architecture: amd64
Maintainer: The Solfa developers <solfa@localhost>
Installed-Size: $(du -sk "$stage" | cut -f1)
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu74 | libicu76, libssl3 | libssl3t64, adduser
Section: games
Priority: optional
Description: score server of the Solfa music game
 Accounts, scores and leaderboards shared by the players of Solfa, over HTTP,
 on a SQLite file or a PostgreSQL database.
CONTROL
echo /etc/solfa-server/solfa-server.env > "$stage/DEBIAN/conffiles"
cat > "$stage/DEBIAN/postinst" <<'POSTINST'
#!/bin/sh
set -e
if [ "$1" = configure ]; then
  getent passwd solfa-server >/dev/null || adduser --system --group --home /var/lib/solfa-server --no-create-home \
    --gecos "Solfa score server" solfa-server >/dev/null
  chown root:root /etc/solfa-server /etc/solfa-server/solfa-server.env
  chmod 0700 /etc/solfa-server
  chmod 0600 /etc/solfa-server/solfa-server.env
  if [ -d /run/systemd/system ]; then
    systemctl daemon-reload
    systemctl enable --now solfa-server.service
  fi
fi
POSTINST
cat > "$stage/DEBIAN/prerm" <<'PRERM'
#!/bin/sh
set -e
if [ -d /run/systemd/system ] && [ "$1" = remove ]; then
  systemctl disable --now solfa-server.service || true
fi
PRERM
chmod 0755 "$stage/DEBIAN/postinst" "$stage/DEBIAN/prerm"

deb=$out/solfa-server_${version/-/\~}_amd64.deb
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >&2
echo "$deb"
