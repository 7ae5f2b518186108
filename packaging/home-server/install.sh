#!/bin/sh
# Installs the Bivu home server on this box as a system service, or updates it in place (the data stays):
#   sudo ./install.sh [--listen ADDRESS] [--port N] [--name NAME]...
#   sudo ./install.sh --uninstall      (keeps the data folder and the user; says how to remove them)
# It creates the system user and the data folder, copies the program to /opt/bivu-home-server, runs the first
# start (the local certificate authority and the server certificate), starts the service and prints the
# addresses and the authority file to carry to the family's computers.
set -eu

here=$(cd "$(dirname "$0")" && pwd -P)
prefix=/opt/bivu-home-server
data=/var/lib/bivu-home-server
# The authority's key lives apart from the data folder, so a copy of the database never carries it.
keys=/var/lib/bivu-home-server-authority
user=bivu-home
unit=/etc/systemd/system/bivu-home-server.service
admin=/usr/local/sbin/bivu-home-server
listen=0.0.0.0
port=8443
names=""

say() { printf '%s\n' "$*"; }
fail() { printf 'install.sh: %s\n' "$*" >&2; exit 1; }
usage() { say "usage: sudo ./install.sh [--listen ADDRESS] [--port N] [--name NAME]... | --uninstall" >&2; exit 2; }
has_systemd() { [ -d /run/systemd/system ] && command -v systemctl >/dev/null 2>&1; }

uninstall() {
  if has_systemd; then
    systemctl disable --now bivu-home-server.service 2>/dev/null || true
  fi
  rm -f "$unit" "$admin"
  if has_systemd; then systemctl daemon-reload; fi
  rm -rf "$prefix"
  say "The Bivu home server is removed. Its data is still in $data and its user '$user' still exists:"
  say "  delete them with: sudo rm -rf $data $keys && sudo userdel $user"
}

while [ $# -gt 0 ]; do
  case "$1" in
    --listen) [ $# -ge 2 ] || usage; listen=$2; shift 2 ;;
    --port) [ $# -ge 2 ] || usage; port=$2; shift 2 ;;
    --name) [ $# -ge 2 ] || usage; names="$names $2"; shift 2 ;;
    --uninstall) [ "$(id -u)" -eq 0 ] || fail "run it as root (sudo ./install.sh --uninstall)"; uninstall; exit 0 ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) usage ;;
  esac
done

[ "$(id -u)" -eq 0 ] || fail "run it as root: sudo ./install.sh"
case "$port" in ''|*[!0-9]*) fail "--port needs a number from 1 to 65535" ;; esac
[ "$port" -ge 1 ] && [ "$port" -le 65535 ] || fail "--port needs a number from 1 to 65535"
case "$listen" in ''|*[!0-9A-Fa-f.:]*) fail "--listen needs an IP address, e.g. 0.0.0.0 (every network) or 192.168.1.20" ;; esac

# The program in this folder must suit this box.
want_arch=$(cat "$here/ARCH")
case "$(uname -m)" in
  x86_64|amd64) box_arch=x64 ;;
  aarch64|arm64) box_arch=arm64 ;;
  *) box_arch=$(uname -m) ;;
esac
[ "$box_arch" = "$want_arch" ] || fail "this archive is for linux-$want_arch, but this box is $(uname -m); use bivu-home-server-linux-$box_arch.tar.gz"

# The runtime travels with the program; it still needs the system's ICU and OpenSSL libraries.
missing=""
ldconfig -p 2>/dev/null | grep -q 'libicuuc\.so' || missing="$missing icu"
ldconfig -p 2>/dev/null | grep -q -E 'libssl\.so\.(3|1\.1)' || missing="$missing openssl"
if [ -n "$missing" ]; then
  if command -v apt-get >/dev/null 2>&1; then
    pkgs=""
    case "$missing" in *icu*) pkgs="$pkgs $(apt-cache pkgnames libicu 2>/dev/null | grep -E '^libicu[0-9]+$' | sort -V | tail -n 1)" ;; esac
    case "$missing" in *openssl*) pkgs="$pkgs libssl3" ;; esac
    say "Installing what the server needs from the system:$pkgs"
    # shellcheck disable=SC2086
    apt-get install -y $pkgs >/dev/null || fail "could not install$pkgs; install them with your package manager and run this again"
  else
    fail "this box lacks the system libraries:$missing; install them with your package manager (the ICU and OpenSSL libraries) and run this again"
  fi
fi

# The names the family's devices use to reach the box go into its certificate.
if [ -z "$names" ]; then
  host=$(hostname 2>/dev/null || true)
  [ -n "$host" ] && names="$host $host.local"
  names="$names $(hostname -I 2>/dev/null || true)"
fi
cert_names=""
for n in $names; do
  case "$n" in *[!A-Za-z0-9.:-]*|'') fail "'$n' is neither a host name nor an IP address" ;; esac
  case ",$cert_names," in *",$n,"*) ;; *) cert_names=${cert_names:+$cert_names,}$n ;; esac
done

# The system user and its private data folder; what is already there stays.
if ! id -u "$user" >/dev/null 2>&1; then
  useradd --system --user-group --home-dir "$data" --no-create-home --shell /usr/sbin/nologin \
    --comment "Bivu home server" "$user"
  say "Created the system user '$user'."
fi
mkdir -p "$data" "$keys"
chown "$user:$user" "$data" "$keys"
chmod 700 "$data" "$keys"

# A running server is stopped before its program is replaced; it is started again below.
if has_systemd && systemctl is-active --quiet bivu-home-server.service; then
  systemctl stop bivu-home-server.service
fi
rm -rf "$prefix.new"
mkdir -p "$prefix.new"
cp -R "$here/." "$prefix.new/"
chown -R root:root "$prefix.new"
chmod -R go-w "$prefix.new"
rm -rf "$prefix.old"
if [ -d "$prefix" ]; then mv "$prefix" "$prefix.old"; fi
mv "$prefix.new" "$prefix"
rm -rf "$prefix.old"

# The admin command runs the server's own commands as its user on its data folder.
mkdir -p "$(dirname "$admin")"
cat >"$admin" <<ADMIN
#!/bin/sh
# Runs the Bivu home server's commands as '$user' on $data, e.g.
#   sudo bivu-home-server add-member --family NAME --user NAME
set -eu
case "\${1:-}" in
  --version|--help|-h) exec "$prefix/lib/Bivu.Servers.Home" "\$@" ;;
esac
[ "\$(id -u)" -eq 0 ] || { echo "bivu-home-server: run it with sudo" >&2; exit 1; }
# The same PostgreSQL connection string as the service, when one is set.
if [ -f /etc/bivu-home-server.env ]; then
  value=\$(sed -n 's/^BIVU_HOME_POSTGRES=//p' /etc/bivu-home-server.env | tail -n 1 | sed -e 's/^"\(.*\)"\$/\1/')
  if [ -n "\$value" ]; then export BIVU_HOME_POSTGRES="\$value"; fi
fi
exec setpriv --reuid="$user" --regid="$user" --clear-groups -- env HOME="$data" "$prefix/lib/Bivu.Servers.Home" "\$@" --data "$data"
ADMIN
chmod 755 "$admin"

caps=""
[ "$port" -lt 1024 ] && caps=CAP_NET_BIND_SERVICE
args="--listen $listen --port $port"
[ -n "$cert_names" ] && args="$args --cert-names $cert_names"
mkdir -p "$(dirname "$unit")"
sed -e "s|@PREFIX@|$prefix|g" -e "s|@USER@|$user|g" -e "s|@KEYS@|$keys|g" -e "s|@ARGS@|$args|g" -e "s|@CAPS@|$caps|g" \
  "$prefix/bivu-home-server.service" >"$unit.tmp"
chmod 644 "$unit.tmp"
mv "$unit.tmp" "$unit"

# First start as the service's user, on a free loopback port: it makes the database, the local certificate
# authority and the server certificate (for the names above), then it is stopped again.
if [ -f /etc/bivu-home-server.env ]; then
  value=$(sed -n 's/^BIVU_HOME_POSTGRES=//p' /etc/bivu-home-server.env | tail -n 1 | sed -e 's/^"\(.*\)"$/\1/')
  if [ -n "$value" ]; then export BIVU_HOME_POSTGRES="$value"; fi
fi
log=$(mktemp)
setpriv --reuid="$user" --regid="$user" --clear-groups -- env HOME="$data" DOTNET_EnableDiagnostics=0 \
  "$prefix/lib/Bivu.Servers.Home" --data "$data" --authority-key "$keys" --listen 127.0.0.1 --port 0 ${cert_names:+--cert-names "$cert_names"} \
  >"$log" 2>&1 &
first=$!
waited=0
until grep -q '^Authority certificate' "$log" 2>/dev/null; do
  if ! kill -0 "$first" 2>/dev/null || [ "$waited" -ge 120 ]; then
    kill "$first" 2>/dev/null || true
    cat "$log" >&2
    rm -f "$log"
    fail "the first start did not finish (see above)"
  fi
  sleep 0.5
  waited=$((waited + 1))
done
kill "$first" 2>/dev/null || true
wait "$first" 2>/dev/null || true
rm -f "$log"
authority=$data/certs/authority.crt
[ -f "$authority" ] || fail "the first start made no authority certificate in $data/certs"
# The authority certificate is public; this copy can be read by anyone on the box, to carry it elsewhere.
cp "$authority" "$prefix/authority.crt"
chmod 644 "$prefix/authority.crt"

if has_systemd; then
  systemctl daemon-reload
  systemctl enable --now bivu-home-server.service >/dev/null 2>&1 || fail "systemd could not start the service; see: journalctl -u bivu-home-server"
  started="The service runs now and starts with the box (systemctl status bivu-home-server)."
else
  started="systemd is not running here, so the service was installed but not started; start it with:
  systemctl start bivu-home-server   (or by hand: sudo -u $user $prefix/lib/Bivu.Servers.Home --data $data $args)"
fi

say ""
say "The Bivu home server is installed ($(cat "$prefix/VERSION" 2>/dev/null | head -n 1))."
say "$started"
say ""
say "Addresses for the family's computers:"
for n in $(printf '%s' "$cert_names" | tr ',' ' '); do
  case "$n" in *:*) say "  https://[$n]:$port" ;; *) say "  https://$n:$port" ;; esac
done
[ -n "$cert_names" ] || say "  https://127.0.0.1:$port (this box only; run install.sh with --name to add names)"
say "Authority file to carry to each computer and trust there: $prefix/authority.crt"
if command -v openssl >/dev/null 2>&1; then
  say "  its fingerprint: $(openssl x509 -in "$prefix/authority.crt" -noout -fingerprint -sha256 | sed 's/^.*=//')"
fi
say ""
say "Add the family's members with: sudo bivu-home-server add-member --family NAME --user NAME"
