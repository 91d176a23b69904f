#!/usr/bin/env bash
# Runs every test. Rendering tests need a display: without one they run under xvfb-run.
# As root on Debian the missing packages are installed; otherwise the one line to install them is printed.
set -euo pipefail
cd "$(dirname "$0")"

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || missing+=(libgl1-mesa-dri libgl1 libglx-mesa0)
command -v fc-match >/dev/null 2>&1 || missing+=(fontconfig)
[ -n "$(fc-match -f '%{file}' sans-serif 2>/dev/null || true)" ] || missing+=(fonts-dejavu-core)
command -v pulseaudio >/dev/null 2>&1 && command -v parec >/dev/null 2>&1 || missing+=(pulseaudio pulseaudio-utils)
compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || missing+=(postgresql)
command -v chromium >/dev/null 2>&1 || missing+=(chromium)

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "Rendering tests will be skipped; to run them: sudo apt-get install ${missing[*]}"
  fi
fi

# The sound tests play through a real device: when no PulseAudio server answers, a private one with a null sink
# runs for the length of the tests (the tests record that sink's monitor; without PulseAudio they are skipped).
pulse_pid=
pg_dir=
pg_as=()
cleanup() {
  if [ -n "$pulse_pid" ]; then kill "$pulse_pid" 2>/dev/null || true; wait "$pulse_pid" 2>/dev/null || true; rm -rf "$pulse_dir"; fi
  if [ -n "$pg_dir" ]; then "${pg_as[@]}" "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true; rm -rf "$pg_dir"; fi
}
trap cleanup EXIT
if command -v pulseaudio >/dev/null 2>&1 && ! pactl info >/dev/null 2>&1; then
  pulse_dir=$(mktemp -d); chmod 700 "$pulse_dir"
  export PULSE_RUNTIME_PATH=$pulse_dir/pulse PULSE_SERVER=unix:$pulse_dir/pulse/native
  XDG_RUNTIME_DIR=$pulse_dir pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit \
    --load="module-null-sink sink_name=marlova_test" --load="module-native-protocol-unix" >"$pulse_dir/pa.log" 2>&1 &
  pulse_pid=$!
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl set-default-sink marlova_test >/dev/null 2>&1 || true
fi

# The web site's tests run on SQLite and on PostgreSQL: unless MARLOVA_TEST_POSTGRES names a server, a private one
# runs in a temporary folder on a unix socket for the length of the tests (never as root: as root, as nobody).
# Without PostgreSQL its half of the tests is skipped.
pg_bin=$(compgen -G "/usr/lib/postgresql/*/bin" | sort -V | tail -n 1 || true)
if [ -z "${MARLOVA_TEST_POSTGRES:-}" ] && [ -n "$pg_bin" ]; then
  pg_dir=$(mktemp -d)
  if [ "$(id -u)" = 0 ]; then pg_as=(runuser -u nobody --); chown nobody "$pg_dir"; fi
  if "${pg_as[@]}" "$pg_bin/initdb" -D "$pg_dir/data" -U marlova -A trust --no-sync >"$pg_dir/initdb.log" 2>&1 &&
    "${pg_as[@]}" "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -o "-k $pg_dir -c listen_addresses= -F" start >/dev/null; then
    export MARLOVA_TEST_POSTGRES="Host=$pg_dir;Username=marlova;Database=postgres"
  else
    echo "PostgreSQL did not start, its tests will be skipped:"; tail -n 5 "$pg_dir"/*.log || true
  fi
fi

if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Marlova.sln -c Release -nologo "$@"
else
  dotnet test Marlova.sln -c Release -nologo "$@"
fi
