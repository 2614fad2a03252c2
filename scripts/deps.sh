# Sourced by test.sh and run.sh: makes sure the machine can open a (virtual) window.
# On Debian/Ubuntu as root, missing packages are installed with apt-get; otherwise they are only reported.

# Raylib's GLFW opens these at run time (dlopen): X11 and its extensions, and an OpenGL driver (Mesa).
WINDOW_PACKAGES=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1
                 libxinerama1 libxext6 libxrender1)

ensure_window_deps() {
  if ! command -v dpkg-query >/dev/null 2>&1; then
    echo "note: not a Debian-like system; make sure Xvfb, Mesa OpenGL and the X11 libraries are installed"
    return 0
  fi
  local missing=() p
  for p in "${WINDOW_PACKAGES[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
      missing+=("$p")
    fi
  done
  if [ ${#missing[@]} -eq 0 ]; then
    return 0
  fi
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}"
  else
    echo "note: missing packages (run as root to install them): ${missing[*]}"
  fi
}
