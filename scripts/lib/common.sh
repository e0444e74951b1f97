# Shared by scripts/play and scripts/test: find the repository, install what a fresh machine lacks.
set -euo pipefail
REPO_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Debian packages the project needs at run or test time. Each line: a command or file that proves it is there, and the package.
DEBIAN_NEEDS=(
  "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf fonts-dejavu-core"
  "Xvfb xvfb"
  "/usr/lib/*/libX11.so.6 libx11-6"
  "/usr/lib/*/libXext.so.6 libxext6"
  "/usr/lib/*/libGLX_mesa.so.0 libglx-mesa0"
  "/usr/lib/*/dri/swrast_dri.so libgl1-mesa-dri"
  "xauth xauth"
  "sox sox"
  "/usr/lib/postgresql/*/bin/postgres postgresql"
  "openssl openssl"
  "desktop-file-validate desktop-file-utils"
  "prometheus prometheus"
)

# A probe is a command name, or a path (globs allowed) that must exist.
have() {
  if [[ "$1" == /* ]]; then compgen -G "$1" >/dev/null; else command -v "$1" >/dev/null 2>&1; fi
}

install_debian_needs() {
  local missing=()
  for entry in "${DEBIAN_NEEDS[@]}"; do
    local probe="${entry%% *}" pkg="${entry##* }"
    have "$probe" || missing+=("$pkg")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "installing Debian packages: ${missing[*]}"
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}
