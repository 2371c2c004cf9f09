# Sourced by .ci/run (and usable by hand: `source .ci/pg.sh; vantor_pg_start`): a throwaway PostgreSQL cluster on
# 127.0.0.1 for the services' storage tests, run by a non-root user, with a random password. Exports VANTOR_TEST_PG.
vantor_pg_start() {
  [ -n "${VANTOR_TEST_PG:-}" ] && return 0
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
    echo "PostgreSQL not found; its tests are skipped"
    return 0
  fi
  local run=() owner
  owner=$(id -un)
  if [ "$(id -u)" -eq 0 ]; then
    # initdb refuses root: the cluster belongs to the postgres user the package creates (or one made here).
    id postgres >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin postgres
    owner=postgres
    run=(runuser -u postgres --)
  fi
  VANTOR_PG_DIR=$(mktemp -d /tmp/vantor-pg.XXXXXX)
  chown "$owner" "$VANTOR_PG_DIR"
  chmod 700 "$VANTOR_PG_DIR"
  local pw port
  pw=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
  printf '%s\n' "$pw" > "$VANTOR_PG_DIR/pw" && chown "$owner" "$VANTOR_PG_DIR/pw"
  port=55432
  while (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$((port + 1)); done
  if ! "${run[@]}" "$bin/initdb" -D "$VANTOR_PG_DIR/data" -U vantor --pwfile="$VANTOR_PG_DIR/pw" -A scram-sha-256 -E UTF8 --no-sync >"$VANTOR_PG_DIR/initdb.log" 2>&1; then
    echo "PostgreSQL cluster could not be made (see $VANTOR_PG_DIR/initdb.log); its tests are skipped"
    return 0
  fi
  rm -f "$VANTOR_PG_DIR/pw"
  if ! "${run[@]}" "$bin/pg_ctl" -D "$VANTOR_PG_DIR/data" -l "$VANTOR_PG_DIR/server.log" -w -t 30 \
      -o "-c listen_addresses=127.0.0.1 -p $port -c unix_socket_directories=$VANTOR_PG_DIR -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300" \
      start >/dev/null; then
    echo "PostgreSQL could not be started (see $VANTOR_PG_DIR/server.log); its tests are skipped"
    return 0
  fi
  VANTOR_PG_RUN="${run[*]}"
  VANTOR_PG_BIN="$bin"
  export VANTOR_TEST_PG="Host=127.0.0.1;Port=$port;Username=vantor;Password=$pw;Database=postgres"
}

vantor_pg_stop() {
  [ -n "${VANTOR_PG_DIR:-}" ] || return 0
  ${VANTOR_PG_RUN:-} "$VANTOR_PG_BIN/pg_ctl" -D "$VANTOR_PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$VANTOR_PG_DIR"
}
