#!/usr/bin/env bash
# Runs a command under a private X server of its own.
# The server picks a free display number itself (-displayfd) and writes it only once it accepts
# connections, so nothing waits a guessed time and concurrent runs never share a number.
# -noreset keeps it up when its last client leaves (test processes come and go in parallel).
set -euo pipefail
dir="$(mktemp -d)"
server=""
cleanup() {
  if [ -n "$server" ] && kill -0 "$server" 2>/dev/null; then
    kill "$server" 2>/dev/null || true
    wait "$server" 2>/dev/null || true
  fi
  rm -rf "$dir"
}
trap cleanup EXIT
trap 'exit 130' INT TERM
mkfifo "$dir/number"
Xvfb -displayfd 3 -screen 0 1440x2560x24 -nolisten tcp -noreset 3>"$dir/number" 2>"$dir/errors" &
server=$!
number=""
read -r number <"$dir/number" || true
if [ -z "$number" ]; then
  echo "The private X server did not start: $(head -c 400 "$dir/errors")" >&2
  exit 1
fi
status=0
DISPLAY=":$number" "$@" || status=$?
exit "$status"
