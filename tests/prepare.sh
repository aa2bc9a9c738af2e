#!/usr/bin/env bash
# Makes this machine ready for the test suite; `dotnet test` runs it once before the whole suite, or before a test
# project that needs it when run on that project alone.
#   tests/prepare.sh [sqlite] [window] [postgres] [browser] [balancer]     (no argument: all of them)
# Installs missing Debian packages through apt-get when it may (root, or sudo without a password), starts a
# PostgreSQL cluster on loopback with a role and database liveops_test, and keeps their connection string in
#   ${XDG_CACHE_HOME:-$HOME/.cache}/hopspire-tests/postgres.conn   (0600; the tests read it)
# A string there that still works is kept as it is, so suites that run at once never change each other's
# password. When something is missing and cannot be installed, it prints one message saying what and how, and fails.
# Its progress and apt's output go to prepare.log beside the connection file (and to a terminal, run by hand).
set -euo pipefail

needs=("$@")
[ ${#needs[@]} -gt 0 ] || needs=(sqlite window postgres browser balancer)
needs() { [[ " ${needs[*]} " == *" $1 "* ]]; }

home="${HOME:-$(getent passwd "$(id -u)" | cut -d: -f6)}"
state="${XDG_CACHE_HOME:-$home/.cache}/hopspire-tests"
conn_file="$state/postgres.conn"
mkdir -p "$state" 2>/dev/null && chmod 700 "$state" ||
  { echo "tests/prepare.sh cannot make its folder $state: set XDG_CACHE_HOME to a folder of yours"; exit 1; }
log="$state/prepare.log"
# Test projects run at once, and so may two suites: one preparation at a time. Whatever may start a daemon
# (apt's scripts, the cluster) runs without the lock's descriptor, or the daemon would hold the lock for ever.
exec 9>"$state/prepare.lock"
flock -w 900 9 || { echo "Another tests/prepare.sh has held $state/prepare.lock for 15 minutes; see $state/prepare.log"; exit 1; }
# Under dotnet test (no terminal) everything but the one message on standard output goes to the log, which is
# appended to and begun anew once it grows large.
[ ! -f "$log" ] || [ "$(stat -c %s "$log")" -lt 1048576 ] || : >"$log"
on_terminal=false
if [ -t 2 ]; then on_terminal=true; else exec 2>>"$log"; fi
say() {
  echo "prepare: $(date '+%F %T') $*" >>"$log"
  ! $on_terminal || echo "prepare: $*" >&2
}
fail() { echo "$*"; echo "prepare: $(date '+%F %T') $*" >>"$log"; exit 1; }

# A developer with a database of their own names it in LIVEOPS_TEST_POSTGRES; then no local cluster is needed.
postgres_local=false
if needs postgres && [ -z "${LIVEOPS_TEST_POSTGRES:-}" ]; then
  postgres_local=true
fi

missing=()
if needs sqlite; then
  command -v sqlite3 >/dev/null 2>&1 || missing+=(sqlite3)
fi
if needs window; then
  command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
  command -v xauth >/dev/null 2>&1 || missing+=(xauth)
  # Window tests send real key presses.
  command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
  command -v fc-match >/dev/null 2>&1 || missing+=(fontconfig)
  [ -e /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf ] || missing+=(fonts-dejavu-core)
  # The window draws through Mesa's software OpenGL under Xvfb.
  { /sbin/ldconfig -p 2>/dev/null || ldconfig -p 2>/dev/null; } | grep -q 'libGL.so.1' || missing+=(libgl1)
  compgen -G '/usr/lib/*/dri/swrast_dri.so' >/dev/null || compgen -G '/usr/lib/*/dri/llvmpipe_dri.so' >/dev/null || missing+=(libgl1-mesa-dri)
fi
if $postgres_local; then
  command -v pg_ctlcluster >/dev/null 2>&1 && command -v psql >/dev/null 2>&1 || missing+=(postgresql)
fi
if needs browser; then
  [ -x /usr/bin/chromium ] || missing+=(chromium)
  [ -x /usr/bin/chromedriver ] || missing+=(chromium-driver)
fi
# Several server instances run behind nginx as their load balancer, started by the test as an unprivileged process.
if needs balancer; then
  [ -x /usr/sbin/nginx ] || missing+=(nginx)
fi

# How this user runs a command as root, if at all: sudo may ask for a password only when run by hand in a terminal.
as_root=()
can_be_root=true
if [ "$(id -u)" != 0 ]; then
  if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    as_root=(sudo -n)
  elif command -v sudo >/dev/null 2>&1 && $on_terminal; then
    as_root=(sudo)
  else
    can_be_root=false
  fi
fi
by_hand="or run tests/prepare.sh once in a terminal, where sudo may ask for your password"

if [ ${#missing[@]} -gt 0 ]; then
  install="apt-get install -y --no-install-recommends ${missing[*]}"
  $can_be_root || fail "The tests need Debian packages that are missing: ${missing[*]}. Install them with: sudo apt-get update && sudo $install ($by_hand; as root, or with sudo that needs no password, dotnet test installs them itself)."
  say "installing ${missing[*]}"
  # apt-get waits for another install to finish rather than failing on its lock.
  if ! { "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=600 update -qq &&
         "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends "${missing[@]}"; } >>"$log" 2>&1 9>&-; then
    fail "Installing the tests' Debian packages failed (${missing[*]}); see $log, or run: sudo apt-get update && sudo $install"
  fi
fi

$postgres_local || exit 0

field() { tr ';' '\n' <<<"$1" | sed -n "s/^$2=//p"; }
# Connects the way the tests do: TCP on loopback with the role's password (in the environment, not the arguments).
works() {
  local conn="$1"
  PGPASSWORD="$(field "$conn" Password)" PGCONNECT_TIMEOUT=10 psql -X -q -w -tA -h 127.0.0.1 -p "$(field "$conn" Port)" \
    -U liveops_test -d liveops_test -c 'SELECT 1' 2>/dev/null | grep -qx 1
}

if [ -z "$(pg_lsclusters -h 2>/dev/null)" ]; then
  $can_be_root || fail "The live-ops tests need a PostgreSQL cluster and there is none. Create one with: sudo pg_createcluster --start $(ls /usr/lib/postgresql | sort -V | tail -1) main ($by_hand)"
  say "creating a PostgreSQL cluster"
  "${as_root[@]}" pg_createcluster "$(ls /usr/lib/postgresql | sort -V | tail -1)" main >>"$log" 2>&1 9>&-
fi
read -r pg_version pg_cluster pg_port pg_status _ < <(pg_lsclusters -h | head -1)
if [ "$pg_status" != online ]; then
  $can_be_root || fail "The live-ops tests need PostgreSQL, and cluster $pg_version/$pg_cluster is down. Start it with: sudo pg_ctlcluster $pg_version $pg_cluster start ($by_hand)"
  say "starting PostgreSQL $pg_version/$pg_cluster"
  "${as_root[@]}" pg_ctlcluster "$pg_version" "$pg_cluster" start >>"$log" 2>&1 9>&- ||
    fail "PostgreSQL $pg_version/$pg_cluster did not start; see $log and /var/log/postgresql/postgresql-$pg_version-$pg_cluster.log"
fi

if [ -s "$conn_file" ] && works "$(cat "$conn_file")"; then
  exit 0
fi

$can_be_root || fail "The live-ops tests need the PostgreSQL role and database liveops_test, and $conn_file holds no working connection string. Run tests/prepare.sh once in a terminal, where sudo may ask for your password (or set LIVEOPS_TEST_POSTGRES to a database of your own)."
say "setting up the role and database liveops_test"
# SQL goes in on standard input, so the password never shows in a process list.
if [ ${#as_root[@]} -eq 0 ]; then
  pg_sql() { runuser -u postgres -- psql -q -X -v ON_ERROR_STOP=1 -p "$pg_port" -tA "$@"; }
else
  pg_sql() { "${as_root[@]}" -u postgres psql -q -X -v ON_ERROR_STOP=1 -p "$pg_port" -tA "$@"; }
fi
[ "$(echo "SELECT 1 FROM pg_roles WHERE rolname = 'liveops_test'" | pg_sql)" = 1 ] || echo "CREATE ROLE liveops_test LOGIN" | pg_sql
password=$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')
printf "ALTER ROLE liveops_test PASSWORD '%s';\n" "$password" | pg_sql
[ "$(echo "SELECT 1 FROM pg_database WHERE datname = 'liveops_test'" | pg_sql)" = 1 ] || echo "CREATE DATABASE liveops_test OWNER liveops_test" | pg_sql
conn="Host=127.0.0.1;Port=$pg_port;Username=liveops_test;Password=$password;Database=liveops_test"
works "$conn" || fail "PostgreSQL $pg_version/$pg_cluster does not accept the role liveops_test on 127.0.0.1:$pg_port; see $log"
(umask 077 && printf '%s\n' "$conn" >"$conn_file.new" && mv -f "$conn_file.new" "$conn_file")
say "connection string written to $conn_file"
