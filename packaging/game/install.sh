#!/bin/sh
# Installs Dodgewing for the current user, by the freedesktop conventions, or removes it again:
#
#   ./install.sh               the program into ~/.local/lib/dodgewing, a command ~/.local/bin/dodgewing,
#                              the menu entry and the icons into $XDG_DATA_HOME (default ~/.local/share)
#   ./install.sh --uninstall   removes exactly the files and folders an install made, listed in its manifest
#
# The saved data (~/.local/share/dodgewing, or $DODGEWING_DATA_DIR) is never touched by either.
set -eu

APP=dodgewing
HERE=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd)
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
DATA_HOME=${XDG_DATA_HOME:-$HOME/.local/share}
case "$DATA_HOME" in /*) ;; *) DATA_HOME=$HOME/.local/share ;; esac  # the spec ignores relative values
PROGRAM_DIR=$HOME/.local/lib/$APP
BIN_DIR=$HOME/.local/bin
APPS_DIR=$DATA_HOME/applications
ICONS_DIR=$DATA_HOME/icons/hicolor
MANIFEST=$PROGRAM_DIR/install-manifest.txt
ICON_SIZES="16 24 32 48 64 128 256"

usage() {
  echo "usage: install.sh [--uninstall]"
  echo "  installs $APP into ~/.local for this user; --uninstall removes what an install made (never the saved data)"
}

# What the manifest may name: only paths inside the places an install writes to, so a damaged or edited manifest
# can never make --uninstall remove anything else.
owned_path() {
  case "$1" in
    *"/../"*|*"/./"*|*/..|*/.) return 1 ;;
    "$PROGRAM_DIR"|"$PROGRAM_DIR"/*) return 0 ;;
    "$BIN_DIR/$APP"|"$APPS_DIR/$APP.desktop") return 0 ;;
    "$ICONS_DIR"/*/apps/"$APP.png") return 0 ;;
    "$BIN_DIR"|"$HOME/.local"|"$HOME/.local/lib"|"$DATA_HOME"|"$APPS_DIR"|"$DATA_HOME/icons"|"$ICONS_DIR") return 0 ;;
    "$ICONS_DIR"/*x*|"$ICONS_DIR"/*x*/apps) return 0 ;;
  esac
  return 1
}

uninstall() {
  if [ ! -f "$MANIFEST" ]; then
    echo "install.sh: $APP is not installed for this user (no $MANIFEST)"
    return 0
  fi
  # Files first (the manifest lists each once, as "file PATH" or "dir PATH"), then the folders an install
  # created, deepest first and only when empty: a folder that holds anything else stays.
  while IFS= read -r line; do
    kind=${line%% *}; path=${line#* }
    [ "$kind" = file ] || continue
    owned_path "$path" || { echo "install.sh: skipping $path: not a place an install writes to" >&2; continue; }
    [ "$path" = "$MANIFEST" ] && continue
    if [ -f "$path" ] || [ -L "$path" ]; then rm -f -- "$path"; fi
  done <"$MANIFEST"
  dirs=$(grep '^dir ' "$MANIFEST" | cut -c5- | awk '{ print length($0) "\t" $0 }' | sort -rn | cut -f2-)
  rm -f -- "$MANIFEST"
  printf '%s\n' "$dirs" | while IFS= read -r dir; do
    [ -n "$dir" ] || continue
    owned_path "$dir" || continue
    [ -d "$dir" ] && rmdir -- "$dir" 2>/dev/null || true
  done
  echo "$APP removed. Your saved data was kept: ${DODGEWING_DATA_DIR:-$DATA_HOME/$APP}"
}

# Makes each missing folder of a path, and records it so that --uninstall can remove it again.
make_dir() {
  missing=""
  d=$1
  while [ ! -d "$d" ]; do missing="$d
$missing"; d=$(dirname -- "$d"); done
  printf '%s' "$missing" | while IFS= read -r m; do
    [ -n "$m" ] || continue
    mkdir -- "$m"
    echo "dir $m" >>"$MANIFEST.new"
  done
}

put() { # put SOURCE TARGET MODE: copies one file and records it
  cp -- "$1" "$2.tmp.$$"
  chmod "$3" "$2.tmp.$$"
  mv -f -- "$2.tmp.$$" "$2"
  echo "file $2" >>"$MANIFEST.new"
}

# The libraries the window needs from the system (SDL2 and OpenAL Soft come with the game).
check_system_libraries() {
  command -v ldconfig >/dev/null 2>&1 || [ -x /sbin/ldconfig ] || return 0
  libs=$( (ldconfig -p 2>/dev/null || /sbin/ldconfig -p) | awk '{ print $1 }')
  missing=""
  has() { printf '%s\n' "$libs" | grep -q "^$1"; }
  has libGL.so.1 || missing="$missing libgl1 libglx-mesa0"
  has libX11.so.6 || missing="$missing libx11-6"
  has libXext.so.6 || missing="$missing libxext6"
  # Debian 13 renamed two of the packages; Debian 12 and older keep the earlier names.
  icu=libicu76 ssl=libssl3t64
  release=$(. /etc/os-release 2>/dev/null && [ "${ID:-}" = debian ] && echo "${VERSION_ID:-}" || true)
  case "$release" in 1[0-2]|[0-9]) icu=libicu72 ssl=libssl3 ;; esac
  has libicuuc.so. || missing="$missing $icu"
  has libssl.so.3 || missing="$missing $ssl"
  if [ -n "$missing" ]; then
    echo "install.sh: this system lacks libraries the game needs. On Debian install them with:"
    echo "    sudo apt-get install$missing"
    echo "(elsewhere: OpenGL, X11 with its Xext extension, ICU and OpenSSL 3)"
  fi
}

install_app() {
  [ -f "$HERE/$APP" ] || { echo "install.sh: run it from the unpacked release (no $HERE/$APP)" >&2; exit 1; }
  [ -f "$MANIFEST" ] && uninstall >/dev/null   # an upgrade: the old version's files go first
  rm -f -- "$MANIFEST.new"
  # The manifest's own folder is made first, without being recorded twice.
  d=$PROGRAM_DIR; missing=""
  while [ ! -d "$d" ]; do missing="$d
$missing"; d=$(dirname -- "$d"); done
  mkdir -p -- "$PROGRAM_DIR"
  : >"$MANIFEST.new"
  printf '%s' "$missing" | while IFS= read -r m; do [ -n "$m" ] && echo "dir $m" >>"$MANIFEST.new"; done

  # The program: every file of the release except the desktop entry and the icons, which go where menus look.
  (cd "$HERE" && find . -type d ! -name .) | sort | while IFS= read -r rel; do
    make_dir "$PROGRAM_DIR/${rel#./}"
  done
  (cd "$HERE" && find . -type f) | sort | while IFS= read -r rel; do
    rel=${rel#./}
    case "$rel" in icons/*|$APP.desktop) continue ;; esac
    mode=644; [ -x "$HERE/$rel" ] && mode=755
    put "$HERE/$rel" "$PROGRAM_DIR/$rel" "$mode"
  done

  make_dir "$BIN_DIR"
  ln -sfn -- "$PROGRAM_DIR/$APP" "$BIN_DIR/$APP"
  echo "file $BIN_DIR/$APP" >>"$MANIFEST.new"

  for size in $ICON_SIZES; do
    src="$HERE/icons/$APP-$size.png"
    [ -f "$src" ] || continue
    make_dir "$ICONS_DIR/${size}x${size}/apps"
    put "$src" "$ICONS_DIR/${size}x${size}/apps/$APP.png" 644
  done

  # The menu entry names the installed program by its full path (quoted, as the entry format asks for a path
  # with spaces), so it starts whether or not ~/.local/bin is on the menu's path.
  make_dir "$APPS_DIR"
  exec_path=$(printf '%s' "$PROGRAM_DIR/$APP" | sed 's/[\\"`$]/\\\\&/g')
  sed -e "s|^Exec=.*|Exec=\"$exec_path\"|" -e "s|^TryExec=.*|TryExec=$PROGRAM_DIR/$APP|" "$HERE/$APP.desktop" >"$APPS_DIR/$APP.desktop.tmp.$$"
  chmod 644 "$APPS_DIR/$APP.desktop.tmp.$$"
  mv -f -- "$APPS_DIR/$APP.desktop.tmp.$$" "$APPS_DIR/$APP.desktop"
  echo "file $APPS_DIR/$APP.desktop" >>"$MANIFEST.new"

  echo "file $MANIFEST" >>"$MANIFEST.new"
  mv -f -- "$MANIFEST.new" "$MANIFEST"
  echo "$APP installed: $PROGRAM_DIR (start it from the menu, or as $BIN_DIR/$APP)"
  case ":${PATH:-}:" in *":$BIN_DIR:"*) ;; *) echo "note: $BIN_DIR is not on your PATH; the menu entry works regardless" ;; esac
  echo "to remove it: $PROGRAM_DIR/install.sh --uninstall"
  check_system_libraries
}

case "${1:-}" in
  "") install_app ;;
  --uninstall) uninstall ;;
  -h|--help) usage ;;
  *) usage >&2; exit 2 ;;
esac
