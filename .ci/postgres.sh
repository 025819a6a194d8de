#!/usr/bin/env bash
# Database servers for the score-server tests and benchmark: installs PostgreSQL and Redis from Debian's
# packages when missing, starts them (no systemd needed), makes a test database with its own user and a
# random password (kept in a file only root can read, never in the tree), and prints the export lines to
# source. Everything else goes to stderr. Safe to run again, also while another run's tests use the database:
# it reuses what is installed, running and created (the tests make unique accounts, so old data does no harm).
set -euo pipefail
export DEBIAN_FRONTEND=noninteractive

missing=()
for p in postgresql redis-server; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}" >&2
  apt-get update -qq >&2
  apt-get install -y -qq "${missing[@]}" >/dev/null
fi

# The cluster the package made (or a new one), started as the postgres user.
version=$(ls /usr/lib/postgresql | sort -V | tail -1)
if [ -z "$(pg_lsclusters -h 2>/dev/null)" ]; then
  pg_createcluster "$version" main >&2
fi
read -r cluster_version cluster_name port status _ < <(pg_lsclusters -h | head -1)
if [ "$status" != "online" ]; then
  pg_ctlcluster "$cluster_version" "$cluster_name" start >&2
fi
for _ in $(seq 1 100); do
  pg_isready -q -h 127.0.0.1 -p "$port" && break
  sleep 0.2
done
pg_isready -q -h 127.0.0.1 -p "$port" || { echo "PostgreSQL did not start" >&2; exit 1; }

# The test user's password, made once.
secret_dir="${XDG_STATE_HOME:-$HOME/.local/state}/solfa"
secret="$secret_dir/test-postgres-password"
if [ ! -s "$secret" ]; then
  mkdir -p "$secret_dir"
  (umask 077; head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' > "$secret")
fi
password=$(cat "$secret")
psql_admin() { runuser -u postgres -- psql -p "$port" -v ON_ERROR_STOP=1 -qtA "$@"; }
if [ "$(psql_admin -c "SELECT 1 FROM pg_roles WHERE rolname = 'solfa_test'")" != "1" ]; then
  psql_admin -c "CREATE ROLE solfa_test LOGIN" >&2
fi
psql_admin -c "ALTER ROLE solfa_test PASSWORD '$password'" >&2
if [ "$(psql_admin -c "SELECT 1 FROM pg_database WHERE datname = 'solfa_test'")" != "1" ]; then
  psql_admin -c "CREATE DATABASE solfa_test OWNER solfa_test" >&2
fi

# Redis, the benchmark's point of comparison, on loopback only and without persistence.
if ! redis-cli -h 127.0.0.1 -p 6379 ping >/dev/null 2>&1; then
  redis-server --bind 127.0.0.1 --port 6379 --save '' --appendonly no --daemonize yes >&2
  for _ in $(seq 1 50); do
    redis-cli -h 127.0.0.1 -p 6379 ping >/dev/null 2>&1 && break
    sleep 0.1
  done
fi

echo "export SOLFA_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Database=solfa_test;Username=solfa_test;Password=$password'"
echo "export SOLFA_BENCH_REDIS='127.0.0.1:6379'"
