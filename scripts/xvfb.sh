#!/usr/bin/env bash
# Sourced: when there is no display, starts a private Xvfb, exports DISPLAY for the caller and stops
# the server when the caller's shell exits. Without Xvfb it says so; window tests then skip.
if [ -z "${DISPLAY:-}" ]; then
  if command -v Xvfb >/dev/null 2>&1; then
    _xvfb_out=$(mktemp)
    # -displayfd: Xvfb picks a free display itself and writes its number once it accepts clients.
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$_xvfb_out" >/dev/null 2>&1 &
    SHELL_XVFB_PID=$!
    for _ in $(seq 100); do
      [ -s "$_xvfb_out" ] && break
      kill -0 "$SHELL_XVFB_PID" 2>/dev/null || break
      sleep 0.1
    done
    if [ -s "$_xvfb_out" ]; then
      export DISPLAY=":$(tr -d '[:space:]' < "$_xvfb_out")"
      trap 'kill "$SHELL_XVFB_PID" 2>/dev/null' EXIT
    else
      kill "$SHELL_XVFB_PID" 2>/dev/null
      echo "xvfb: Xvfb did not start; there is no display" >&2
    fi
    rm -f "$_xvfb_out"
    unset _xvfb_out
  else
    echo "xvfb: no DISPLAY and no Xvfb (package xvfb); the window cannot open here" >&2
  fi
fi
