#!/usr/bin/env bash
# Checks a built package (as root): its files and modes, the desktop entry and metainfo, then installs it,
# asks the installed program its version, plays a short script under a virtual display, and removes it.
# Usage: packaging/deb/check.sh artifacts/solfa_VERSION_amd64.deb
set -euo pipefail
deb=$(realpath "$1")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() { echo "package check failed: $*" >&2; exit 1; }

dpkg-deb --contents "$deb" > "$work/contents"
for path in ./usr/bin/solfa ./usr/lib/solfa/Solfa ./usr/lib/solfa/libraylib.so ./usr/lib/solfa/assets/Pictures/logo/solfa.png \
  ./usr/share/applications/org.solfa.Solfa.desktop ./usr/share/metainfo/org.solfa.Solfa.metainfo.xml \
  ./usr/share/icons/hicolor/48x48/apps/org.solfa.Solfa.png ./usr/share/icons/hicolor/512x512/apps/org.solfa.Solfa.png; do
  grep -q " $path\$" "$work/contents" || fail "$path is missing"
done
# Owned by root; programs 0755, everything else 0644, nothing writable by group or others.
awk '$2 != "root/root" { print "not root-owned: " $0; bad = 1 } END { exit bad }' "$work/contents" || fail "ownership"
grep -E '^-rwxr-xr-x .* \./usr/(bin/solfa|lib/solfa/Solfa)$' "$work/contents" | wc -l | grep -qx 2 || fail "the programs are not 0755"
awk '$1 ~ /^-/ && $1 != "-rw-r--r--" && $6 !~ /^\.\/usr\/(bin\/solfa|lib\/solfa\/Solfa)$/ { print "mode " $1 ": " $6; bad = 1 } END { exit bad }' \
  "$work/contents" || fail "file modes"

dpkg-deb --extract "$deb" "$work/root"
desktop-file-validate "$work/root/usr/share/applications/org.solfa.Solfa.desktop"
appstreamcli validate --no-net "$work/root/usr/share/metainfo/org.solfa.Solfa.metainfo.xml"

version=$(dpkg-deb --field "$deb" Version)
dpkg -i "$deb" >/dev/null
trap 'dpkg -r solfa >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
said=$(solfa --version)
echo "$said"
[ "${said#Solfa }" != "$said" ] || fail "solfa --version said \"$said\""
[ "$(echo "$said" | sed 's/^Solfa \([^ ]*\).*/\1/' | sed 's/-/~/')" = "$version" ] || fail "the program says $said, the package $version"

printf 'wait 0.5\nscreenshot %s/login.png\ntap Canvas/Offline\nwait 0.5\nscreenshot %s/menu.png\nquit\n' "$work" "$work" > "$work/script.txt"
(cd "$work" && xvfb-run -a -s "-screen 0 1280x720x24" solfa --data "$work/data" --script "$work/script.txt" > "$work/run.log" 2>&1) \
  || { cat "$work/run.log"; fail "the installed program's scripted run failed"; }
for shot in login menu; do
  [ "$(stat -c %s "$work/$shot.png" 2>/dev/null || echo 0)" -gt 20000 ] || { cat "$work/run.log"; fail "no real $shot screenshot"; }
done

# Full-screen (as a player left it) on three displays: the frame fills each, letterboxed where the shape differs.
png_size() { od -An -tu1 -j16 -N8 "$1" | awk '{ printf "%dx%d", $1*16777216+$2*65536+$3*256+$4, $5*16777216+$6*65536+$7*256+$8 }'; }
for display in 2560x1440 1920x1080 800x600; do
  mkdir -p "$work/$display/data"
  echo '{"window": "-,-,1280,720,1"}' > "$work/$display/data/preferences.json"
  printf 'wait 0.5\nscreenshot %s/login.png\nquit\n' "$work/$display" > "$work/$display/script.txt"
  xvfb-run -a -s "-screen 0 ${display}x24" solfa --data "$work/$display/data" --script "$work/$display/script.txt" \
    > "$work/$display/run.log" 2>&1 || { cat "$work/$display/run.log"; fail "the full-screen run at $display failed"; }
  [ "$(png_size "$work/$display/login.png")" = "$display" ] || fail "full-screen at $display drew $(png_size "$work/$display/login.png")"
done

dpkg -r solfa >/dev/null
[ ! -e /usr/lib/solfa ] && [ ! -e /usr/bin/solfa ] || fail "removing the package left files behind"
echo "package check passed: $(basename "$deb")"
