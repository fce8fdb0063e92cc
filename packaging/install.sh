#!/usr/bin/env bash
# Installs ParcelDrop from this unpacked archive in the XDG layout, into ~/.local or a prefix:
#   PREFIX/lib/parceldrop/        the program, its assets and licences
#   PREFIX/bin/parceldrop         a link to it
#   PREFIX/share/applications/    the menu entry
#   PREFIX/share/icons/hicolor/   the icon, 16 to 512 px and scalable
#   PREFIX/share/metainfo/        the software-centre description
# Usage: ./install.sh [--prefix DIR]      install (again: replaces the old copy)
#        ./install.sh --uninstall [--prefix DIR]
# Uninstalling removes exactly what was installed; saves, settings and logs stay.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
prefix="$HOME/.local"
action=install
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; shift ;;
    --uninstall) action=uninstall; shift ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
done
mkdir -p "$prefix"
prefix="$(cd "$prefix" && pwd)"
id=org.parceldrop.ParcelDrop
lib="$prefix/lib/parceldrop"
manifest="$lib/installed-files"

refresh() {
  # The menu and icon caches, where the desktop keeps them; missing tools are fine.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
}

uninstall() {
  [ -f "$manifest" ] || { echo "install.sh: no ParcelDrop installed in $prefix" >&2; return 1; }
  while IFS= read -r f; do
    rm -f "$prefix/$f"
    # Folders this install made and left empty go too; shared ones in use stay.
    d=$(dirname "$prefix/$f")
    while [ "$d" != "$prefix" ] && rmdir "$d" 2>/dev/null; do d=$(dirname "$d"); done
  done < "$manifest"
  rm -rf "$lib"
  rmdir "$prefix/lib" "$prefix/bin" 2>/dev/null || true
  # A cache left alone in a folder only this install used goes with it; elsewhere it is refreshed.
  for cache in share/applications/mimeinfo.cache share/icons/hicolor/icon-theme.cache; do
    d=$(dirname "$prefix/$cache")
    if [ -f "$prefix/$cache" ] && [ "$(ls -A "$d")" = "$(basename "$cache")" ]; then
      rm -f "$prefix/$cache"
      while [ "$d" != "$prefix" ] && rmdir "$d" 2>/dev/null; do d=$(dirname "$d"); done
    fi
  done
  refresh
}

if [ "$action" = uninstall ]; then
  uninstall
  echo "ParcelDrop removed from $prefix (saves and settings are kept)"
  exit 0
fi

[ -x "$here/parceldrop" ] || { echo "install.sh: run it from the unpacked archive (no parceldrop beside it)" >&2; exit 1; }
[ -f "$manifest" ] && uninstall
mkdir -p "$lib" "$prefix/bin"
cp -r "$here/parceldrop" "$here/libraylib.so" "$here/assets" "$here/licenses" "$here/README.md" "$here/LICENSE" "$here/THIRD-PARTY-NOTICES.md" "$here/install.sh" "$lib/"
ln -sfn "../lib/parceldrop/parceldrop" "$prefix/bin/parceldrop"
files=("bin/parceldrop")
while IFS= read -r f; do
  rel="${f#"$here/"}"
  mkdir -p "$(dirname "$prefix/$rel")"
  cp "$f" "$prefix/$rel"
  files+=("$rel")
done < <(find "$here/share" -type f | sort)
# The entry starts this copy by its full path, so the menu works whether or not PREFIX/bin is on PATH.
sed -i "s|^Exec=parceldrop|Exec=$prefix/bin/parceldrop|" "$prefix/share/applications/$id.desktop"
printf '%s\n' "${files[@]}" > "$manifest"
refresh
echo "ParcelDrop installed in $prefix: run parceldrop, or find it in the menu (uninstall: $lib/install.sh --uninstall --prefix $prefix)"
