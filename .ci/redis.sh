#!/usr/bin/env bash
# Starts a throwaway Redis on 127.0.0.1 for the cluster tests and checks and prints
#   export ZORVEX_TEST_REDIS='127.0.0.1:PORT'
# on stdout, for `eval "$(bash .ci/redis.sh)"`. Running it again reuses the instance (and starts it when it is
# down). Installs Debian's redis-server package when the binary is missing. Nothing is saved to disk.
# Settings: ZORVEX_REDIS_PORT (56379), ZORVEX_REDIS_DIR (/tmp/zorvex-redis).
set -euo pipefail

port="${ZORVEX_REDIS_PORT:-56379}"
root="${ZORVEX_REDIS_DIR:-/tmp/zorvex-redis}"

fail() {
    echo "redis.sh: $*" >&2
    exit 1
}

quietly() {
    local out
    if ! out="$("$@" 2>&1)"; then
        printf '%s\n' "$out" >&2
        fail "failed: $*"
    fi
}

if ! command -v redis-server >/dev/null 2>&1; then
    [ "$(id -u)" = 0 ] || fail "redis-server is not installed and installing it needs root"
    quietly env DEBIAN_FRONTEND=noninteractive apt-get update -qq
    quietly env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends redis-server
    command -v redis-server >/dev/null 2>&1 || fail "no redis-server after installing it"
fi

ping() {
    python3 - "$port" <<'PY'
import socket, sys
try:
    s = socket.create_connection(("127.0.0.1", int(sys.argv[1])), timeout=1)
    s.sendall(b"PING\r\n")
    sys.exit(0 if s.recv(16).startswith(b"+PONG") else 1)
except OSError:
    sys.exit(1)
PY
}

mkdir -p "$root"
chmod 700 "$root"
if ! ping; then
    # Loopback only, no persistence: membership entries are rebuilt by the servers themselves.
    quietly redis-server --bind 127.0.0.1 --port "$port" --save "" --appendonly no --daemonize yes \
        --dir "$root" --pidfile "$root/redis.pid" --logfile "$root/redis.log"
    for _ in $(seq 1 50); do
        ping && break
        sleep 0.1
    done
    ping || fail "Redis did not answer on 127.0.0.1:$port (see $root/redis.log)"
fi

echo "export ZORVEX_TEST_REDIS='127.0.0.1:$port'"
