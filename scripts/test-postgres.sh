#!/usr/bin/env bash
# Runs a command beside a throw-away PostgreSQL: a fresh cluster in a temp folder, listening on
# 127.0.0.1 only, its connection string in BIVU_TEST_POSTGRES. The cluster is stopped and removed
# when the command ends, however it ends. Without PostgreSQL the command still runs and the
# PostgreSQL tests skip with a reason.
#   usage: scripts/test-postgres.sh COMMAND [ARGS...]
set -uo pipefail

say() { echo "test-postgres: $*" >&2; }

bin=""
for d in /usr/lib/postgresql/*/bin; do
  [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ] && bin="$d"
done
if [ -z "$bin" ] && command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
  bin="$(dirname "$(readlink -f "$(command -v initdb)")")"
fi

# postgres refuses to run as root: the cluster then belongs to the postgres user.
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then
    if command -v runuser >/dev/null 2>&1; then runuser -u postgres -- "$@"; else su postgres -s /bin/sh -c "$(printf '%q ' "$@")"; fi
  else
    "$@"
  fi
}

root=""
child=""
remove_cluster() {
  as_owner "$bin/pg_ctl" -D "$1/data" -m immediate -w -t 20 stop >/dev/null 2>&1 || true
  rm -rf "$1" 2>/dev/null || true
}
cleanup() {
  if [ -n "$root" ] && [ -d "$root" ]; then remove_cluster "$root"; fi
}
# A signal stops the command (its whole process group when it has one) before the cluster goes,
# instead of waiting for the command to finish by itself.
stop_child() {
  [ -n "$child" ] || return 0
  kill -TERM -- "-$child" 2>/dev/null || kill -TERM "$child" 2>/dev/null || return 0
  for _ in $(seq 1 100); do kill -0 "$child" 2>/dev/null || return 0; sleep 0.1; done
  kill -KILL -- "-$child" 2>/dev/null || kill -KILL "$child" 2>/dev/null || true
}
trap cleanup EXIT
trap 'stop_child; exit 130' INT
trap 'stop_child; exit 143' TERM
trap 'stop_child; exit 129' HUP

# Running and not a zombie (a killed run waits to be reaped by its parent).
alive() {
  local stat
  stat="$(cat "/proc/$1/stat" 2>/dev/null)" || return 1
  stat="${stat##*) }"
  [ "${stat%% *}" != "Z" ]
}

# A run that was killed outright (SIGKILL) could not clean up: its cluster goes when its owner is gone.
sweep_stale() {
  local old pid
  for old in /tmp/bivu-postgres.*; do
    [ -f "$old/owner" ] || continue
    pid="$(cat "$old/owner" 2>/dev/null)"
    [ -n "$pid" ] && alive "$pid" && continue
    remove_cluster "$old"
  done
}

free_port() {
  local port
  for _ in $(seq 1 50); do
    port=$(( 20000 + RANDOM % 40000 ))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || { echo "$port"; return 0; }
  done
  return 1
}

start() {
  [ -n "$bin" ] || { say "PostgreSQL is not installed"; return 1; }
  if [ "$(id -u)" -eq 0 ] && ! id postgres >/dev/null 2>&1; then say "no postgres user to run the server as"; return 1; fi
  sweep_stale
  root="$(mktemp -d /tmp/bivu-postgres.XXXXXX)" || return 1
  echo "$$" >"$root/owner"
  chmod 755 "$root"
  [ "$(id -u)" -eq 0 ] && chown postgres "$root"
  # A random password rather than trust: other users of this machine must not get a superuser for the run.
  local password
  password="$(od -An -N18 -tx1 /dev/urandom | tr -d ' \n')"
  (umask 077; printf '%s\n' "$password" >"$root/password")
  [ "$(id -u)" -eq 0 ] && chown postgres "$root/password"
  as_owner "$bin/initdb" -D "$root/data" -U postgres -A scram-sha-256 --pwfile="$root/password" -E UTF8 --no-locale >"$root/initdb.log" 2>&1 \
    || { say "initdb failed: $(tail -n 3 "$root/initdb.log")"; return 1; }
  rm -f "$root/password"
  local port tries
  for tries in 1 2 3; do
    port="$(free_port)" || continue
    if as_owner "$bin/pg_ctl" -D "$root/data" -l "$root/data/server.log" -w -t 30 \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $root -c fsync=off -c max_connections=200" start >/dev/null 2>&1; then
      export BIVU_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Password=$password;Database=postgres;Pooling=true;Timeout=15"
      say "throw-away PostgreSQL on 127.0.0.1:$port"
      return 0
    fi
  done
  say "the server did not start: $(tail -n 3 "$root/data/server.log" 2>/dev/null)"
  return 1
}

if [ -z "${BIVU_TEST_POSTGRES:-}" ]; then
  start || { say "PostgreSQL tests will be skipped"; unset BIVU_TEST_POSTGRES; }
fi
# In the background (so the traps above run at once), in its own process group when setsid is there;
# standard input is passed on explicitly, as a background command would otherwise read /dev/null.
if command -v setsid >/dev/null 2>&1; then setsid "$@" <&0 & else "$@" <&0 & fi
child=$!
wait "$child"
rc=$?
child=""
exit "$rc"
