#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for the tests: "start DIR" makes a cluster in DIR on a free loopback port and
# prints its postgres:// address; "stop DIR" stops it. PostgreSQL refuses to run as root, so as root the cluster
# belongs to the postgres user the Debian package made.
set -euo pipefail
cmd="$1"; dir="$2"
bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
if [ -z "$bin" ]; then echo "no PostgreSQL installed" >&2; exit 1; fi
as_owner() {
    if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}
case "$cmd" in
start)
    mkdir -p "$dir"
    if [ "$(id -u)" -eq 0 ]; then chown postgres "$dir"; fi
    as_owner "$bin/initdb" -D "$dir/data" -U nightmarsh --auth=trust -E UTF8 >"$dir/initdb.log" 2>&1
    for _ in 1 2 3 4 5; do
        port=$((20000 + RANDOM % 40000))
        if as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
            -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c synchronous_commit=off -c full_page_writes=off" start >/dev/null 2>&1; then
            echo "postgres://nightmarsh@127.0.0.1:$port/postgres"
            exit 0
        fi
    done
    cat "$dir/server.log" >&2 || true
    exit 1
    ;;
stop)
    as_owner "$bin/pg_ctl" -D "$dir/data" -m immediate stop >/dev/null 2>&1 || true
    ;;
esac
