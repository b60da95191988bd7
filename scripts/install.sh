#!/usr/bin/env bash
# Installs RidgeHaul: a self-contained build (no .NET needed to run it) with its command, menu entry, icon,
# AppStream metadata and licences.
#
#   bash scripts/install.sh                                  for you alone, no root needed
#   sudo env PREFIX=/usr/local bash scripts/install.sh       for every user of the machine
#   PREFIX=/usr DESTDIR=/tmp/root bash scripts/install.sh    staged into a package's root
#   bash scripts/install.sh --uninstall                      (with the same PREFIX and DESTDIR) removes it
#
# Where things go. PREFIX is ~/.local for you alone; SHARE is PREFIX/share, or for you alone $XDG_DATA_HOME
# (~/.local/share):
#   the program, its licences, the list of what was installed   PREFIX/lib/ridgehaul/
#   the command                                                 PREFIX/bin/ridgehaul
#   the menu entry            SHARE/applications/org.ridgehaul.RidgeHaul.desktop
#   the icon, at the usual sizes  SHARE/icons/hicolor/SIZExSIZE/apps/org.ridgehaul.RidgeHaul.png
#   the AppStream metadata    SHARE/metainfo/org.ridgehaul.RidgeHaul.metainfo.xml
# Progress, options and the log are the game's own (~/.local/share/ridgehaul/, ~/.config/ridgehaul/, ...):
# neither installing nor removing touches them.
#
# Every file put down is listed in PREFIX/lib/ridgehaul/installed-files. --uninstall removes the listed files
# that lie (links followed) inside what it installs into: the program's folder, and its own command, menu
# entry, metadata and icons in the shared folders; it names and leaves every other entry. It removes the menu
# and icon caches the install made and refreshes the ones that were there before.
#
# --from DIR installs a self-contained build published beforehand into DIR instead of publishing one.
# With DESTDIR, paths inside the files (the command, the menu entry) are the final ones, without DESTDIR,
# and the menu and icon caches are left to the package's own triggers.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
app_id=org.ridgehaul.RidgeHaul

die() { printf 'install: %s\n' "$*" >&2; exit 2; }
usage() { echo "usage: [PREFIX=DIR] [DESTDIR=DIR] scripts/install.sh [--from BUILD_DIR | --uninstall]" >&2; exit 2; }

# A path goes into the list of installed files one a line and into the menu entry: it must be absolute and
# hold no control characters (a newline would split it).
check_path() {
  local what=$1 path=$2
  case "$path" in /*) ;; *) die "$what must be an absolute path (it is '$path')";; esac
  case "$path" in *[[:cntrl:]]*) die "$what holds a control character; pick another folder";; esac
}

mode=install from=
while [ $# -gt 0 ]; do
  case "$1" in
    --uninstall) mode=uninstall;;
    --from) [ $# -ge 2 ] || usage; from=$2; shift;;
    -h|--help) sed -n '2,/^set -euo/p' "$0" | sed '$d; s/^# \{0,1\}//'; exit 0;;
    *) usage;;
  esac
  shift
done

destdir=${DESTDIR:-}
[ -z "$destdir" ] || check_path DESTDIR "$destdir"
destdir=${destdir%/}
if [ -n "${PREFIX:-}" ]; then
  check_path PREFIX "$PREFIX"
  prefix=${PREFIX%/}
  share="$prefix/share"
  per_user=
else
  check_path HOME "${HOME:-}"
  prefix="$HOME/.local"
  share=${XDG_DATA_HOME:-}
  case "$share" in /*) ;; *) share="$HOME/.local/share";; esac
  check_path XDG_DATA_HOME "$share"
  share=${share%/}
  per_user=1
fi

# The layout: what this install owns in each folder it installs into.
layout() {
  lib_dir="$prefix/lib/ridgehaul"
  bin_file="$prefix/bin/ridgehaul"
  desktop_file="$share/applications/$app_id.desktop"
  metainfo_file="$share/metainfo/$app_id.metainfo.xml"
  icon_root="$share/icons/hicolor"
  icon_name="$app_id.png"
  manifest="$lib_dir/installed-files"
}
layout

# The folder as it is on disk (links followed), DESTDIR in front; a missing part is taken as it is written.
resolved() { realpath -m -- "$destdir$1"; }

# Whether a listed entry may be removed: after following every link, it is inside the program's folder, or it
# is this install's own command, menu entry, metadata, an icon of its name, or a cache of the menu or icons.
owned() {
  local real=$1 lib icons
  lib=$(resolved "$lib_dir"); icons=$(resolved "$icon_root")
  case "$real" in "$lib"/*) return 0;; esac
  [ "$real" = "$(resolved "$bin_file")" ] && return 0
  [ "$real" = "$(resolved "$desktop_file")" ] && return 0
  [ -n "$metainfo_file" ] && [ "$real" = "$(resolved "$metainfo_file")" ] && return 0
  [ "$real" = "$(resolved "$(dirname "$desktop_file")/mimeinfo.cache")" ] && return 0
  [ "$real" = "$icons/icon-theme.cache" ] && return 0
  case "$real" in "$icons"/*/apps/"$icon_name") case "${real#"$icons"/}" in */*/*/*) return 1;; esac; return 0;; esac
  return 1
}

# Removes what a list of installed files names, refusing with one line each what it does not own.
remove_listed() {
  local list=$1 line path entry real caches=()
  while IFS= read -r line || [ -n "$line" ]; do
    [ -n "$line" ] || continue
    path=${line#cache }
    [ "$path" != "$line" ] && caches+=("$path")
    case "$path" in
      /*) ;;
      *) echo "install: not removing '$path': not an absolute path" >&2; continue;;
    esac
    case "/$path/" in
      */../*|*/./*) echo "install: not removing '$path': it goes through '..' or '.'" >&2; continue;;
    esac
    entry="$destdir$path"
    [ -e "$entry" ] || [ -L "$entry" ] || continue
    real=$(realpath -e -- "$entry" 2>/dev/null) || real=$(realpath -m -- "$entry")
    if ! owned "$real"; then
      echo "install: not removing '$path': it lies outside what RidgeHaul installs (it is $real)" >&2
      continue
    fi
    if [ -d "$entry" ] && [ ! -L "$entry" ]; then
      echo "install: not removing '$path': it is a folder" >&2
      continue
    fi
    [ "$path" != "$line" ] && continue # a cache: dealt with below, once the files are gone
    rm -f -- "$entry"
  done < "$list"
  refresh_caches "${caches[@]+"${caches[@]}"}"
}

# After a removal: a cache this install made goes, one that was there before is brought up to date.
refresh_caches() {
  local apps icons made
  apps="$destdir$(dirname "$desktop_file")"; icons="$destdir$icon_root"
  made=" $* "
  if [ -e "$apps/mimeinfo.cache" ]; then
    case "$made" in
      *" $(dirname "$desktop_file")/mimeinfo.cache "*) rm -f -- "$apps/mimeinfo.cache";;
      *) [ -n "$destdir" ] || { command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null; } || true;;
    esac
  fi
  if [ -e "$icons/icon-theme.cache" ]; then
    case "$made" in
      *" $icon_root/icon-theme.cache "*) rm -f -- "$icons/icon-theme.cache";;
      *) [ -n "$destdir" ] || { command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null; } || true;;
    esac
  fi
}

# Empty folders left behind: the program's folder and what it held, the icon folders of our icons.
remove_empty_folders() {
  local lib dir
  lib="$destdir$lib_dir"
  if [ -d "$lib" ] && [ ! -L "$lib" ]; then
    find "$lib" -depth -type d -empty -delete 2>/dev/null || true
  fi
  for dir in "$destdir$icon_root"/*/apps; do
    [ -d "$dir" ] || continue
    rmdir -- "$dir" 2>/dev/null && rmdir -- "$(dirname "$dir")" 2>/dev/null || true
  done
  for dir in "$destdir$icon_root" "$destdir$(dirname "$desktop_file")" "$destdir$(dirname "$metainfo_file")" \
             "$destdir$(dirname "$bin_file")" "$destdir$(dirname "$lib_dir")"; do
    rmdir -- "$dir" 2>/dev/null || true
  done
}

uninstall() {
  local list=$1
  remove_listed "$list"
  rm -f -- "$list"
  remove_empty_folders
}

# An install of the older layout (the program under ~/.local/share/ridgehaul/app/): removed with the same care.
remove_old_layout() {
  [ -n "$per_user" ] || return 0
  local old="$share/ridgehaul/installed-files"
  [ -f "$destdir$old" ] || return 0
  echo "Removing the earlier install under $share/ridgehaul/app/ ..."
  (
    lib_dir="$share/ridgehaul/app"; bin_file="$HOME/.local/bin/ridgehaul"
    desktop_file="$share/applications/ridgehaul.desktop"; metainfo_file=; icon_name=ridgehaul.png
    remove_listed "$destdir$old"
    rm -f -- "$destdir$old"
    [ -d "$destdir$lib_dir" ] && [ ! -L "$destdir$lib_dir" ] && find "$destdir$lib_dir" -depth -type d -empty -delete 2>/dev/null
    for dir in "$destdir$icon_root"/*/apps; do rmdir -- "$dir" 2>/dev/null || true; done
  ) || true
}

if [ "$mode" = uninstall ]; then
  found=
  if [ -f "$destdir$manifest" ]; then uninstall "$destdir$manifest"; found=1; fi
  if [ -n "$per_user" ] && [ -f "$destdir$share/ridgehaul/installed-files" ]; then remove_old_layout; found=1; fi
  if [ -z "$found" ]; then
    echo "install: RidgeHaul is not installed here (no $destdir$manifest)" >&2
    exit 1
  fi
  echo "RidgeHaul removed. Progress, options and the log are still in their folders."
  exit 0
fi

# Quoting. The command is a shell script that runs the program by its path, quoted, never evaluated; the menu
# entry's Exec= quotes the path as the desktop entry format asks (\ " ` $ escaped inside double quotes, and
# every backslash doubled once more as the format's strings do; % doubled).
shell_quote() { printf "'%s'" "$(printf '%s' "$1" | sed "s/'/'\\\\''/g")"; }
exec_quote() {
  local s
  s=$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
  printf '"%s"' "$s"
}

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

if [ -n "$from" ]; then
  [ -x "$from/RidgeHaul" ] || die "$from holds no RidgeHaul program"
  build=$(cd "$from" && pwd)
else
  case "$(uname -m)" in
    x86_64) rid=linux-x64;;
    aarch64|arm64) rid=linux-arm64;;
    *) die "no self-contained build for $(uname -m)";;
  esac
  echo "Publishing a trimmed self-contained build for $rid ..."
  # Built in a folder of its own, so that the working tree's builds are neither used nor disturbed.
  dotnet publish "$repo/src/RidgeHaul/RidgeHaul.csproj" -c Release -r "$rid" --self-contained true -nologo \
    -clp:ErrorsOnly -p:DebugType=none --artifacts-path "$stage/build" -o "$stage/app" >&2
  build="$stage/app"
fi
"$build/RidgeHaul" --write-icons "$stage/icons" >/dev/null

if [ -f "$destdir$manifest" ]; then
  echo "An earlier install is there; replacing it."
  uninstall "$destdir$manifest" >/dev/null
fi
remove_old_layout

lib="$destdir$lib_dir"
mkdir -p "$lib" "$destdir$(dirname "$bin_file")" "$destdir$(dirname "$desktop_file")" "$destdir$(dirname "$metainfo_file")"
list="$stage/installed-files"
: > "$list"
record() { printf '%s\n' "$1" >> "$list"; }

# Each file is put down new: whatever stands at its place (a link, say) is removed first, never written through.
put() {
  local source=$1 target=$2 mode=$3
  mkdir -p -- "$destdir$(dirname "$target")"
  rm -f -- "$destdir$target"
  install -m "$mode" -- "$source" "$destdir$target"
  record "$target"
}

while IFS= read -r f; do
  f=${f#./}
  [ -x "$build/$f" ] && m=755 || m=644
  put "$build/$f" "$lib_dir/$f" "$m"
done < <(cd "$build" && find . -type f ! -name installed-files | sort)
for doc in LICENSE THIRD-PARTY-NOTICES.txt; do
  [ -f "$build/$doc" ] || put "$repo/$doc" "$lib_dir/$doc" 644
done

printf '#!/bin/sh\nexec %s "$@"\n' "$(shell_quote "$lib_dir/RidgeHaul")" > "$stage/launcher"
put "$stage/launcher" "$bin_file" 755

for icon in "$stage"/icons/ridgehaul-*.png; do
  size=${icon##*-}; size=${size%.png}
  put "$icon" "$icon_root/${size}x${size}/apps/$icon_name" 644
done

cat > "$stage/desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.0
Name=RidgeHaul
GenericName=Truck delivery game
Comment=Drive a heavy truck through the hills and deliver the cargo before the clock runs out
Exec=$(exec_quote "$lib_dir/RidgeHaul")
Icon=$app_id
Terminal=false
Categories=Game;Simulation;
Keywords=truck;driving;delivery;offroad;
StartupWMClass=RidgeHaul
DESKTOP
put "$stage/desktop" "$desktop_file" 644
put "$repo/packaging/$app_id.metainfo.xml" "$metainfo_file" 644

# The menu and icon caches, for a live install only; a cache that was not there before is listed as made here.
if [ -z "$destdir" ]; then
  apps=$(dirname "$desktop_file")
  if command -v update-desktop-database >/dev/null 2>&1; then
    had=; [ -e "$apps/mimeinfo.cache" ] && had=1
    update-desktop-database -q "$apps" 2>/dev/null || true
    [ -z "$had" ] && [ -e "$apps/mimeinfo.cache" ] && record "cache $apps/mimeinfo.cache"
  fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1; then
    had=; [ -e "$icon_root/icon-theme.cache" ] && had=1
    gtk-update-icon-cache -q -t "$icon_root" 2>/dev/null || true
    [ -z "$had" ] && [ -e "$icon_root/icon-theme.cache" ] && record "cache $icon_root/icon-theme.cache"
  fi
fi
record "$manifest"
rm -f -- "$destdir$manifest"
install -m 644 -- "$list" "$destdir$manifest"

echo "RidgeHaul installed in $destdir$lib_dir: run 'ridgehaul' or pick it from the Games menu."
if [ -z "$destdir" ]; then
  case ":$PATH:" in *":$(dirname "$bin_file"):"*) ;; *) echo "($(dirname "$bin_file") is not on your PATH; add it, or run $bin_file)";; esac
fi
echo "Remove it with: scripts/install.sh --uninstall (with the same PREFIX and DESTDIR)"
