#!/usr/bin/env bash
# Checks the score server's package (as root): settings root-only, the systemd unit verified, then installs it,
# starts the server as its own user with the packaged settings, asks its health, and removes it (purge).
# Usage: packaging/server/check.sh artifacts/solfa-server_VERSION_amd64.deb
set -euo pipefail
deb=$(realpath "$1")
work=$(mktemp -d)
server=
cleanup() {
  [ -n "$server" ] && kill "$server" 2>/dev/null || true
  dpkg --purge solfa-server >/dev/null 2>&1 || true
  getent passwd solfa-server >/dev/null && deluser --system --quiet solfa-server >/dev/null 2>&1 || true
  getent group solfa-server >/dev/null && delgroup --system --quiet solfa-server >/dev/null 2>&1 || true
  rm -rf "$work" /var/lib/solfa-server
}
fail() { echo "server package check failed: $*" >&2; exit 1; }

dpkg-deb --contents "$deb" > "$work/contents"
grep -qE '^drwx------ root/root .* \./etc/solfa-server/$' "$work/contents" || fail "/etc/solfa-server is not root's, 0700"
grep -qE '^-rw------- root/root .* \./etc/solfa-server/solfa-server.env$' "$work/contents" || fail "the settings are not root's, 0600"
grep -qE '^-rwxr-xr-x root/root .* \./usr/lib/solfa-server/Solfa.Server$' "$work/contents" || fail "no server program"
grep -qE ' \./lib/systemd/system/solfa-server.service$' "$work/contents" || fail "no systemd unit"

[ -e /usr/lib/solfa-server ] && fail "a solfa-server is installed already; not touching it"
trap cleanup EXIT
dpkg -i "$deb" >/dev/null
getent passwd solfa-server >/dev/null || fail "the package made no solfa-server user"
[ "$(stat -c '%U %a' /etc/solfa-server/solfa-server.env)" = "root 600" ] || fail "installed settings are not root's, 0600"
# The unit as installed, against the installed program (systemd need not be running).
systemd-analyze verify /lib/systemd/system/solfa-server.service

# Start it as the unit would: its own user, the packaged settings, the data folder it gets; another port.
install -d -m 0700 -o solfa-server -g solfa-server /var/lib/solfa-server
port=$(( 20000 + RANDOM % 20000 ))
(
  set -a
  # shellcheck disable=SC1091
  . /etc/solfa-server/solfa-server.env
  set +a
  exec runuser -u solfa-server -- env "Urls=http://127.0.0.1:$port" Solfa__DataFolder=/var/lib/solfa-server \
    "Solfa__TokenKey=$Solfa__TokenKey" "ConnectionStrings__Postgres=$ConnectionStrings__Postgres" \
    /usr/lib/solfa-server/Solfa.Server
) > "$work/server.log" 2>&1 &
server=$!
for _ in $(seq 1 60); do
  curl -fsS "http://127.0.0.1:$port/v1/health" > "$work/health" 2>/dev/null && break
  sleep 0.5
done
grep -q '"ok"' "$work/health" 2>/dev/null || { cat "$work/server.log"; fail "the installed server did not answer its health check"; }
[ "$(stat -c '%U %a' /var/lib/solfa-server/token-key)" = "solfa-server 600" ] || fail "the generated key is not the server user's, 0600"
kill "$server"; wait "$server" 2>/dev/null || true; server=

dpkg --purge solfa-server >/dev/null
[ ! -e /usr/lib/solfa-server ] && [ ! -e /etc/solfa-server ] || fail "purging the package left files behind"
echo "server package check passed: $(basename "$deb")"
