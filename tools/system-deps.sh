# Debian packages the game needs at run time, shared by run.sh and test.sh (source this file).

# Mesa GL/EGL and the X11 client libraries for the window, ALSA for sound, the Chinese font.
TIEBI_RUNTIME_PACKAGES=(fonts-wqy-microhei libgl1-mesa-dri libglx-mesa0 libegl-mesa0 libx11-6 libxext6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2)

# Prints the packages of "$@" that are not installed (nothing without dpkg: not a Debian system).
tiebi_missing_packages() {
  command -v dpkg >/dev/null 2>&1 || return 0
  local p
  for p in "$@"; do
    dpkg -s "$p" >/dev/null 2>&1 && continue
    # Newer Debian renamed the ALSA library.
    if [ "$p" = libasound2 ]; then
      dpkg -s libasound2t64 >/dev/null 2>&1 && continue
      apt-cache show libasound2t64 >/dev/null 2>&1 && p=libasound2t64
    fi
    echo "$p"
  done
}

# Installs "$@" with apt-get as root or through sudo; otherwise prints the command to run. Never fails.
tiebi_install_packages() {
  [ $# -gt 0 ] || return 0
  local cmd=(apt-get install -y -qq "$@")
  if [ "$(id -u)" = 0 ]; then
    echo "安装系统依赖 / installing: $*"
    apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive "${cmd[@]}" >/dev/null 2>&1 || echo "apt-get 安装失败 / failed: sudo ${cmd[*]}"
  elif command -v sudo >/dev/null 2>&1; then
    echo "安装系统依赖 / installing (sudo): $*"
    sudo apt-get update -qq >/dev/null 2>&1 || true
    sudo DEBIAN_FRONTEND=noninteractive "${cmd[@]}" >/dev/null 2>&1 || echo "apt-get 安装失败 / failed: sudo ${cmd[*]}"
  else
    echo "缺少系统依赖 / missing packages: $*"
    echo "请以 root 运行 / run as root: apt-get update && ${cmd[*]}"
  fi
}
