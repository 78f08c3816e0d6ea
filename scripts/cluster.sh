#!/usr/bin/env bash
# A local cluster of the content service on loopback: PostgreSQL in a scratch folder (run as an
# unprivileged account), three service instances sharing it, HAProxy in front with health checks.
#   scripts/cluster.sh up|down|status
# Ports: PELLAM_CLUSTER_PG (5440), PELLAM_CLUSTER_PORT (5090, the balancer), instances 5091-5093.
# PELLAM_CLUSTER_SHARDS=3 makes each instance hold one hash range of the triggers instead of all
# (a query then asks the other two and takes the best answer).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
dir=${PELLAM_CLUSTER_DIR:-$root/.pellam/cluster}
pg_port=${PELLAM_CLUSTER_PG:-5440}
lb_port=${PELLAM_CLUSTER_PORT:-5090}
shards=${PELLAM_CLUSTER_SHARDS:-1}
instances=(1 2 3)
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
server=src/ContentServer/bin/Release/net10.0/Pellam.ContentServer.dll

as_db() { # PostgreSQL refuses to run as root
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

connection() {
  echo "Host=127.0.0.1;Port=$pg_port;Username=pellam;Password=$(cat "$dir/pg-password");Database=pellam"
}

wait_ready() { # url, seconds
  for _ in $(seq 1 $(( $2 * 10 ))); do
    curl -fs "$1/health/ready" >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  echo "not ready: $1 (see $dir/*.log)" >&2
  return 1
}

up() {
  source scripts/deps.sh
  pellam_install_dotnet_check
  pellam_install_debs
  [ -n "$bin" ] || { echo "PostgreSQL is not installed" >&2; exit 1; }
  mkdir -p "$dir"
  dotnet build src/ContentServer/Pellam.ContentServer.csproj -c Release -nologo -v q >/dev/null
  pellam_ensure_content
  if [ ! -d "$dir/pg" ]; then
    umask 077
    head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$dir/pg-password"
    head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$dir/api-key"
    cp "$dir/pg-password" "$dir/pg-pwfile"
    mkdir -p "$dir/pg"
    [ "$(id -u)" -eq 0 ] && chown postgres "$dir/pg" "$dir/pg-pwfile"
    as_db "$bin/initdb" -D "$dir/pg" -U pellam --auth=scram-sha-256 --pwfile="$dir/pg-pwfile" --no-locale -E UTF8 >"$dir/initdb.log"
    rm -f "$dir/pg-pwfile"
    umask 022
  fi
  [ "$(id -u)" -eq 0 ] && chown postgres "$dir/pg"
  if ! as_db "$bin/pg_ctl" -D "$dir/pg" status >/dev/null 2>&1; then
    as_db "$bin/pg_ctl" -D "$dir/pg" -l "$dir/pg/server.log" -w \
      -o "-p $pg_port -k $dir/pg -c listen_addresses=127.0.0.1" start >/dev/null
  fi
  PGPASSWORD=$(cat "$dir/pg-password") "$bin/psql" -h 127.0.0.1 -p "$pg_port" -U pellam -d postgres -tAc \
    "SELECT 1 FROM pg_database WHERE datname = 'pellam'" | grep -q 1 ||
    PGPASSWORD=$(cat "$dir/pg-password") "$bin/createdb" -h 127.0.0.1 -p "$pg_port" -U pellam pellam

  local servers=""
  for i in "${instances[@]}"; do
    local port=$(( lb_port + i ))
    if [ ! -f "$dir/instance-$i.pid" ] || ! kill -0 "$(cat "$dir/instance-$i.pid")" 2>/dev/null; then
      local shard=()
      [ "$shards" -gt 1 ] && shard=(--shard "$i/$shards" --shard-peers "$(for j in "${instances[@]}"; do printf 'http://127.0.0.1:%s,' $(( lb_port + j )); done)")
      # The connection string (with its password) goes by the environment, never the command line.
      Pellam__Database=$(connection) Pellam__ApiKey=$(cat "$dir/api-key") nohup dotnet "$server" \
        --urls "http://127.0.0.1:$port" --data "$dir/data-$i" --content "$root/content" \
        --storage "$dir/storage" --instance "instance-$i" --public-url "http://127.0.0.1:$lb_port" "${shard[@]}" \
        >"$dir/instance-$i.log" 2>&1 &
      echo $! >"$dir/instance-$i.pid"
      # The first instance loads the sample content into the empty store; the others find it there.
      [ "$i" -eq 1 ] && wait_ready "http://127.0.0.1:$port" 120
    fi
    servers+="    server instance-$i 127.0.0.1:$port check"$'\n'
  done
  for i in "${instances[@]}"; do wait_ready "http://127.0.0.1:$(( lb_port + i ))" 120; done

  cat >"$dir/haproxy.cfg" <<CFG
global
    maxconn 2000
defaults
    mode http
    timeout connect 2s
    timeout client 60s
    timeout server 60s
    timeout check 3s
    retries 2
    option redispatch
frontend pellam
    bind 127.0.0.1:$lb_port
    default_backend instances
backend instances
    balance roundrobin
    option httpchk GET /health/ready
    http-check expect status 200
    default-server inter 500ms fall 2 rise 2
$servers
CFG
  if [ -f "$dir/haproxy.pid" ] && kill -0 "$(cat "$dir/haproxy.pid")" 2>/dev/null; then
    haproxy -f "$dir/haproxy.cfg" -D -p "$dir/haproxy.pid" -sf "$(cat "$dir/haproxy.pid")"
  else
    haproxy -f "$dir/haproxy.cfg" -D -p "$dir/haproxy.pid"
  fi
  wait_ready "http://127.0.0.1:$lb_port" 30
  echo "cluster up: PostgreSQL 127.0.0.1:$pg_port, ${#instances[@]} instances, balancer http://127.0.0.1:$lb_port"
  echo "write key: $dir/api-key"
  echo "give the app: ./run.sh --service http://127.0.0.1:$lb_port"
}

down() {
  for f in "$dir"/haproxy.pid "$dir"/instance-*.pid; do
    [ -f "$f" ] || continue
    kill "$(cat "$f")" 2>/dev/null || true
    rm -f "$f"
  done
  if [ -n "$bin" ] && [ -d "$dir/pg" ]; then
    as_db "$bin/pg_ctl" -D "$dir/pg" -m fast stop >/dev/null 2>&1 || true
  fi
  echo "cluster down (data kept in $dir; remove it to start empty)"
}

status() {
  if [ -n "$bin" ] && [ -d "$dir/pg" ] && as_db "$bin/pg_ctl" -D "$dir/pg" status >/dev/null 2>&1; then
    echo "postgresql  127.0.0.1:$pg_port  running"
  else
    echo "postgresql  127.0.0.1:$pg_port  stopped"
  fi
  for i in "${instances[@]}"; do
    local url="http://127.0.0.1:$(( lb_port + i ))"
    echo "instance-$i  $url  $(curl -s "$url/health/ready" 2>/dev/null || echo stopped)"
  done
  echo "balancer    http://127.0.0.1:$lb_port  $(curl -s "http://127.0.0.1:$lb_port/health/ready" 2>/dev/null || echo stopped)"
}

case "${1:-}" in
  up) up ;;
  down) down ;;
  status) status ;;
  *) echo "usage: scripts/cluster.sh up|down|status" >&2; exit 2 ;;
esac
