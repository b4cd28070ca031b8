#!/usr/bin/env bash
# Starts a throwaway PostgreSQL cluster on 127.0.0.1 for the server's storage tests and prints
#   export ZORVEX_TEST_POSTGRES='...'
# on stdout, for `eval "$(bash .ci/postgres.sh)"`. Running it again reuses the cluster (and starts
# it when it is down). Installs Debian's postgresql package when no server binaries are present.
# Settings: ZORVEX_PG_PORT (55432), ZORVEX_PG_DIR (/tmp/zorvex-pg). With ZORVEX_PG_SCHEMA=NAME it also creates that
# schema afresh (dropping one of that name) and prints, instead, ZORVEX_PG_SCHEMA_CONNECTION: the same database with
# that schema as the search path.
set -euo pipefail

port="${ZORVEX_PG_PORT:-55432}"
root="${ZORVEX_PG_DIR:-/tmp/zorvex-pg}"
data="$root/data"
role=zorvex
database=zorvex_test
log="$root/setup.log"

fail() {
    echo "postgres.sh: $*" >&2
    exit 1
}

# Runs a command, keeping its output out of the way unless it fails.
quietly() {
    local out
    if ! out="$("$@" 2>&1)"; then
        printf '%s\n' "$out" >&2
        fail "failed: $*"
    fi
}

find_bin() {
    ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1
}

bin="$(find_bin)"
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
    [ "$(id -u)" = 0 ] || fail "PostgreSQL is not installed and installing it needs root"
    quietly env DEBIAN_FRONTEND=noninteractive apt-get update -qq
    quietly env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql
    bin="$(find_bin)"
    [ -n "$bin" ] && [ -x "$bin/initdb" ] || fail "no initdb after installing postgresql"
fi

if [ "$(id -u)" = 0 ]; then
    owner=postgres
    id "$owner" >/dev/null 2>&1 || fail "the postgres user does not exist"
    as_owner() { runuser -u "$owner" -- "$@"; }
else
    owner="$(id -un)"
    as_owner() { "$@"; }
fi

mkdir -p "$root"
chmod 700 "$root"
[ "$(id -u)" = 0 ] && chown "$owner" "$root"

password_file="$root/password"
if [ ! -s "$password_file" ]; then
    (umask 077 && od -An -N24 -tx1 /dev/urandom | tr -d ' \n' >"$password_file")
    [ "$(id -u)" = 0 ] && chown "$owner" "$password_file"
fi
password="$(cat "$password_file")"

if [ ! -f "$data/PG_VERSION" ]; then
    rm -rf "$data"
    quietly as_owner "$bin/initdb" -D "$data" -U postgres --auth-local=trust --auth-host=scram-sha-256 \
        --encoding=UTF8 --no-locale
fi

if ! as_owner "$bin/pg_ctl" status -D "$data" >/dev/null 2>&1; then
    quietly as_owner "$bin/pg_ctl" start -D "$data" -w -t 60 -l "$root/server.log" \
        -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$root"
fi

psql_admin() {
    as_owner "$bin/psql" -h "$root" -p "$port" -U postgres -d postgres -v ON_ERROR_STOP=1 -qtA "$@"
}

if [ "$(psql_admin -c "SELECT 1 FROM pg_roles WHERE rolname = '$role'" 2>>"$log")" != 1 ]; then
    quietly psql_admin -c "CREATE ROLE $role LOGIN"
fi
# The password is hex, so it is safe inside the literal.
quietly psql_admin -c "ALTER ROLE $role PASSWORD '$password'"
if [ "$(psql_admin -c "SELECT 1 FROM pg_database WHERE datname = '$database'" 2>>"$log")" != 1 ]; then
    quietly psql_admin -c "CREATE DATABASE $database OWNER $role"
fi

connection="Host=127.0.0.1;Port=$port;Database=$database;Username=$role;Password=$password"
if [ -n "${ZORVEX_PG_SCHEMA:-}" ]; then
    schema="$ZORVEX_PG_SCHEMA"
    [[ "$schema" =~ ^[a-z_][a-z0-9_]*$ ]] || fail "ZORVEX_PG_SCHEMA must be a plain lower-case name"
    quietly psql_admin -d "$database" -c "DROP SCHEMA IF EXISTS $schema CASCADE" -c "CREATE SCHEMA $schema AUTHORIZATION $role"
    echo "export ZORVEX_PG_SCHEMA_CONNECTION='$connection;Search Path=$schema'"
    exit 0
fi
echo "export ZORVEX_TEST_POSTGRES='$connection'"
