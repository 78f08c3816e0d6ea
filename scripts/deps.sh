#!/usr/bin/env bash
# Installs the Debian packages the app and its tests need, only when some are missing.
# Sourced by run.sh and test.sh so that a fresh machine needs nothing done by hand.
set -euo pipefail

PELLAM_DEBS=(
  xvfb xauth libgl1-mesa-dri        # window under a virtual display, software GL
  libgtk-3-0                        # OpenCV's official runtime links against it
  libvlc-dev libvlc5 vlc-plugin-base # video and audio decoding
  ffmpeg espeak-ng sox              # sample media generation and checks; ffplay is the local video player window
  python3-vobject                   # a standard vCard reader for the contact-card tests
  lomiri-wallpapers-20.04           # real photographs for the recognition tests
  libsecret-tools gnome-keyring dbus # the desktop's Secret Service for the sign-in token's key (and its tests)
  fonts-dejavu-core fonts-roboto fonts-font-awesome
  postgresql haproxy                # the shared store and the balancer of the local cluster (and its tests)
)

# Only the tests need these: a headless browser for the register page's test.
PELLAM_TEST_DEBS=(chromium)

pellam_missing_debs() {
  local missing=()
  local wanted=("${PELLAM_DEBS[@]}")
  [ "${1:-}" = test ] && wanted+=("${PELLAM_TEST_DEBS[@]}")
  for p in "${wanted[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  echo "${missing[@]:-}"
}

# With "test", also what only the tests need.
pellam_install_debs() {
  local missing
  missing=$(pellam_missing_debs "${1:-}")
  [ -z "$missing" ] && return 0
  echo "installing Debian packages: $missing" >&2
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  # shellcheck disable=SC2086
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends $missing >/dev/null
}

pellam_install_dotnet_check() {
  command -v dotnet >/dev/null || { echo "the .NET 10 SDK is required (dotnet not on PATH)" >&2; exit 1; }
}

# Starts Xvfb when no display is set; exports DISPLAY and leaves PELLAM_XVFB_PID for cleanup.
pellam_ensure_display() {
  if [ -n "${DISPLAY:-}" ] && [ "${PELLAM_FORCE_XVFB:-0}" != 1 ]; then return 0; fi
  local n=$(( 90 + RANDOM % 400 ))
  while [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  PELLAM_XVFB_PID=$!
  export DISPLAY=":$n"
  for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
}

# Makes the sample content set in content/ unless it is already current (the generator checks
# the version recorded in content/manifest.json, so this is quick when nothing changed).
# Pass --no-build when the solution was just built.
pellam_ensure_content() {
  dotnet run --project src/Tools/Pellam.Tools.csproj -c Release "$@" -- generate-content --out content --quiet
}
