#!/usr/bin/env bash
# Installs RidgeHaul for the current user, under the XDG folders, with a menu entry and an icon:
#   the game (a self-contained build)  $XDG_DATA_HOME/ridgehaul/app/        (~/.local/share/ridgehaul/app/)
#   the command                        ~/.local/bin/ridgehaul
#   the menu entry                     $XDG_DATA_HOME/applications/ridgehaul.desktop
#   the icon, at the usual sizes       $XDG_DATA_HOME/icons/hicolor/SIZExSIZE/apps/ridgehaul.png
# Every file it puts down is listed in $XDG_DATA_HOME/ridgehaul/installed-files; `scripts/install.sh --uninstall`
# removes exactly those (and the folders it made that are left empty). Progress, options and the log are not
# touched by either.
# Usage: scripts/install.sh [--uninstall]
set -euo pipefail
cd "$(dirname "$0")/.."

case "${HOME:-}" in /*) ;; *) echo "install: HOME must be an absolute path" >&2; exit 2;; esac
data_home=${XDG_DATA_HOME:-}
case "$data_home" in /*) ;; *) data_home="$HOME/.local/share";; esac
bin_dir="$HOME/.local/bin"
app_dir="$data_home/ridgehaul/app"
manifest="$data_home/ridgehaul/installed-files"
desktop="$data_home/applications/ridgehaul.desktop"
icons="$data_home/icons/hicolor"

uninstall() {
  if [ ! -f "$manifest" ]; then
    echo "install: RidgeHaul is not installed here (no $manifest)" >&2
    exit 1
  fi
  # Files first, then the folders they were in, deepest first, only when left empty.
  while IFS= read -r path; do
    case "$path" in "$data_home"/*|"$bin_dir"/*) ;; *) echo "install: skipping $path (not under the install folders)" >&2; continue;; esac
    if [ -f "$path" ] || [ -L "$path" ]; then rm -f -- "$path"; fi
  done < "$manifest"
  while IFS= read -r path; do
    dir=$(dirname -- "$path")
    while [ "$dir" != "$data_home" ] && [ "$dir" != "$bin_dir" ] && [ "$dir" != "/" ] && [ "$dir" != "$HOME" ]; do
      rmdir -- "$dir" 2>/dev/null || break
      dir=$(dirname -- "$dir")
    done
  done < <(sort -r "$manifest")
  rm -f -- "$manifest"
  rmdir -- "$data_home/ridgehaul" 2>/dev/null || true
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
  echo "RidgeHaul removed. Progress, options and the log are still in their folders."
}

if [ "${1:-}" = "--uninstall" ]; then uninstall; exit 0; fi
if [ $# -gt 0 ]; then echo "usage: scripts/install.sh [--uninstall]" >&2; exit 2; fi
if [ -f "$manifest" ]; then
  echo "An earlier install is there; replacing it."
  "$0" --uninstall >/dev/null
fi

case "$(uname -m)" in
  x86_64) rid=linux-x64;;
  aarch64|arm64) rid=linux-arm64;;
  *) echo "install: no self-contained build for $(uname -m)" >&2; exit 1;;
esac

echo "Publishing a self-contained build for $rid ..."
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
dotnet publish src/RidgeHaul/RidgeHaul.csproj -c Release -r "$rid" --self-contained true -nologo -clp:ErrorsOnly \
  -p:DebugType=none -o "$stage/app" >/dev/null
"$stage/app/RidgeHaul" --write-icons "$stage/icons" >/dev/null

mkdir -p "$app_dir" "$bin_dir" "$data_home/applications" "$(dirname "$manifest")"
: > "$manifest"
record() { printf '%s\n' "$1" >> "$manifest"; }

(cd "$stage/app" && find . -type f) | sort | while IFS= read -r f; do
  f=${f#./}
  mkdir -p "$app_dir/$(dirname "$f")"
  cp -p "$stage/app/$f" "$app_dir/$f"
  record "$app_dir/$f"
done

launcher="$bin_dir/ridgehaul"
cat > "$launcher" <<SH
#!/bin/sh
exec "$app_dir/RidgeHaul" "\$@"
SH
chmod 755 "$launcher"
record "$launcher"

for icon in "$stage"/icons/ridgehaul-*.png; do
  size=${icon##*-}; size=${size%.png}
  target="$icons/${size}x${size}/apps/ridgehaul.png"
  mkdir -p "$(dirname "$target")"
  cp "$icon" "$target"
  record "$target"
done

cat > "$desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.0
Name=RidgeHaul
GenericName=Truck delivery game
Comment=Drive a heavy truck through the hills and deliver the cargo before the clock runs out
Exec=$app_dir/RidgeHaul
Icon=ridgehaul
Terminal=false
Categories=Game;Simulation;
Keywords=truck;driving;delivery;offroad;
StartupWMClass=RidgeHaul
DESKTOP
record "$desktop"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true

echo "RidgeHaul installed: run 'ridgehaul' or pick it from the Games menu."
case ":$PATH:" in *":$bin_dir:"*) ;; *) echo "($bin_dir is not on your PATH; add it, or run $launcher)";; esac
echo "Remove it with: scripts/install.sh --uninstall"
