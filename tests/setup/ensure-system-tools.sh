#!/usr/bin/env bash
# Installs the system programs the tests use when they are missing: Xvfb and xauth (the window smoke test
# opens the real window on a virtual display). Safe to run again; does nothing when all are present.
set -u
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
[ ${#need[@]} -eq 0 ] && exit 0
if ! command -v apt-get >/dev/null 2>&1; then
  echo "motorcade tests: please install ${need[*]} (no apt-get here)" >&2
  exit 0
fi
sudo=""
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo="sudo -n"; else
    echo "motorcade tests: ${need[*]} missing and no root to install them" >&2
    exit 0
  fi
fi
echo "motorcade tests: installing ${need[*]}" >&2
$sudo apt-get update -qq >/dev/null 2>&1 || true
DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}" >/dev/null 2>&1 \
  || echo "motorcade tests: installing ${need[*]} failed" >&2
exit 0
