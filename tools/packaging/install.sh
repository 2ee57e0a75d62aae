#!/usr/bin/env bash
# Installs Vellomar Block Puzzle from this folder (the extracted package) for the current user, or under a
# prefix, and uninstalls it again.
#
#   ./install.sh                     into ~/.local/bin, ~/.local/lib and ~/.local/share (XDG_DATA_HOME if set)
#   ./install.sh --prefix DIR        into DIR/bin, DIR/lib and DIR/share
#   ./install.sh --uninstall [--prefix DIR]
#
# Every file and folder the install creates is listed in a manifest (lib/@APP@/install-manifest); --uninstall
# removes exactly those, and only while they are still what the install put there. The game's saved data (best
# score, settings, screenshots) lives in its own folder and is never touched.
# Started as "sh install.sh": go on in bash, which the rest is written for.
if [ -z "${BASH_VERSION:-}" ]; then exec bash "$0" "$@"; fi
set -euo pipefail

app=@APP@
id=@ID@
prog=$(basename "$0")

usage() {
  cat <<EOF
Usage: $prog [--prefix DIR] [--uninstall]

Installs the game for the current user: the program under ~/.local/lib/$app, the command
~/.local/bin/$app, the menu entry, the icons and the AppStream metadata under ~/.local/share
(or \$XDG_DATA_HOME). With --prefix DIR, everything goes under DIR/bin, DIR/lib and DIR/share.

  --prefix DIR   install under DIR instead of the user's folders
  --uninstall    remove what an earlier install put there (the same --prefix, if one was given)
  --help         show this help
EOF
}

die() { echo "$prog: $*" >&2; exit 1; }

prefix=""
uninstall=0
while [ $# -gt 0 ]; do
  case "$1" in
    # An empty folder name would silently mean the user's own folders: refuse it.
    --prefix) [ $# -ge 2 ] && [ -n "$2" ] || die "--prefix needs a folder"; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; [ -n "$prefix" ] || die "--prefix needs a folder"; shift ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "$prog: unknown argument '$1'" >&2; usage >&2; exit 2 ;;
  esac
done

# Paths go into a manifest (one per line) and into the menu entry: refuse the characters neither can hold.
case "$prefix" in *$'\n'*|*$'\r'*|*$'\t'*) die "--prefix: the folder name contains a line break or tab" ;; esac

if [ -n "$prefix" ]; then
  [ "$prefix" != "${prefix#/}" ] || prefix="$PWD/$prefix"
  while [ "$prefix" != "/" ] && [ "$prefix" != "${prefix%/}" ]; do prefix=${prefix%/}; done
  bindir="$prefix/bin"
  libroot="$prefix/lib"
  datadir="$prefix/share"
else
  [ -n "${HOME:-}" ] || die "HOME is not set; give --prefix DIR"
  bindir="$HOME/.local/bin"
  libroot="$HOME/.local/lib"
  # XDG: a relative XDG_DATA_HOME is to be ignored.
  case "${XDG_DATA_HOME:-}" in
    /*) datadir=$XDG_DATA_HOME ;;
    *) datadir="$HOME/.local/share" ;;
  esac
fi
case "$bindir$libroot$datadir" in *$'\n'*|*$'\r'*|*$'\t'*) die "the install folders' names contain a line break or tab" ;; esac
libdir="$libroot/$app"
manifest="$libdir/install-manifest"

# --- uninstall -------------------------------------------------------------------------------------------------

# Removes the entries of the manifest: a file only while its checksum is still the installed one, a link only
# while it still points where it did, a folder only when it is empty. Everything else stays, with a note.
remove_listed() {
  local list=$1 kind sum path kept=0
  local -a dirs=()
  [ -f "$list" ] || return 0
  local entries
  entries=$(cat "$list")
  while IFS=$'\t' read -r kind sum path; do
    [ -n "$kind" ] || continue
    case "$path" in
      "$bindir"/*|"$libdir"/*|"$libdir"|"$datadir"/*|"$bindir"|"$libroot"|"$datadir"|"${prefix:-$libdir}") ;;
      *) echo "$prog: not removing '$path': it is outside the install folders" >&2; kept=1; continue ;;
    esac
    case "$kind" in
      f)
        if [ -f "$path" ] && [ ! -L "$path" ]; then
          if [ "$(sha256sum "$path" | cut -d' ' -f1)" = "$sum" ]; then rm -f -- "$path"
          else echo "$prog: keeping '$path': it was changed after the install" >&2; kept=1; fi
        fi ;;
      l)
        if [ -L "$path" ]; then
          if [ "$(readlink -- "$path")" = "$sum" ]; then rm -f -- "$path"
          else echo "$prog: keeping '$path': it points elsewhere now" >&2; kept=1; fi
        fi ;;
      d) dirs+=("$path") ;;
      m) [ "$path" = "$manifest" ] && rm -f -- "$path" ;;
      *) echo "$prog: $list: unknown entry '$kind'" >&2; kept=1 ;;
    esac
  done <<< "$entries"
  # Folders last, deepest first: they were created in order from the top.
  local i
  for (( i=${#dirs[@]}-1; i>=0; i-- )); do
    [ -d "${dirs[i]}" ] && rmdir -- "${dirs[i]}" 2>/dev/null || true
  done
  return $kept
}

if [ "$uninstall" = 1 ]; then
  [ -f "$manifest" ] || die "nothing to uninstall: no $manifest (was it installed with another --prefix?)"
  # The manifest is read whole first: it is one of the files it lists.
  copy=$(mktemp)
  trap 'rm -f "$copy"' EXIT
  cp -- "$manifest" "$copy"
  if remove_listed "$copy"; then
    echo "Uninstalled $app from ${prefix:-your user folders}."
  else
    echo "Uninstalled $app from ${prefix:-your user folders}; the files named above were left in place." >&2
  fi
  exit 0
fi

# --- install ---------------------------------------------------------------------------------------------------

here=$(cd "$(dirname "$0")" && pwd)
for f in "app/$app" share/applications/"$id".desktop share/metainfo/"$id".metainfo.xml; do
  [ -e "$here/$f" ] || die "$here/$f is missing: run install.sh from the extracted package"
done

# --- checks: everything the install will do is checked before anything is written, so a refused install leaves
# the folders as they were (an earlier install included).

# What an earlier install put there, by path: "f<TAB>checksum" or "l<TAB>link target". The manifest is read as
# untrusted text: only entries inside the install folders count.
declare -A installed=()
if [ -f "$manifest" ]; then
  while IFS=$'\t' read -r kind sum path; do
    case "$path" in "$bindir"/*|"$libdir"/*|"$datadir"/*) ;; *) continue ;; esac
    case "$kind" in f|l) installed["$path"]="$kind"$'\t'"$sum" ;; esac
  done < "$manifest"
fi

# Every file and link the install writes, in the order it writes them.
targets=()
for f in "$here"/app/*; do targets+=("$libdir/$(basename "$f")"); done
targets+=("$libdir/install.sh" "$bindir/$app" "$datadir/applications/$id.desktop")
for icon in "$here"/share/icons/hicolor/*/apps/*; do targets+=("$datadir/${icon#"$here"/share/}"); done
targets+=("$datadir/metainfo/$id.metainfo.xml")

# A path may be written when nothing is there, or when it is still exactly what the earlier install put there.
check_target() {
  local path=$1 entry kind sum
  [ -e "$path" ] || [ -L "$path" ] || return 0
  entry=${installed["$path"]:-}
  kind=${entry%%$'\t'*}; sum=${entry#*$'\t'}
  case "$kind" in
    f)
      if [ -f "$path" ] && [ ! -L "$path" ] && [ "$(sha256sum -- "$path" | cut -d' ' -f1)" = "$sum" ]; then return 0; fi
      die "'$path' was changed after the earlier install; move it away (or run $libdir/install.sh --uninstall${prefix:+ --prefix $(printf '%q' "$prefix")}) and run $prog again" ;;
    l)
      if [ -L "$path" ] && [ "$(readlink -- "$path")" = "$sum" ]; then return 0; fi
      die "'$path' points elsewhere since the earlier install; move it away and run $prog again" ;;
    *)
      die "'$path' already exists and was not installed by this package; move it away and run $prog again" ;;
  esac
}

# The folder a path goes into must be a folder (or be creatable) where this user may write.
check_folder() {
  local d=$1
  while [ ! -d "$d" ]; do
    if [ -e "$d" ] || [ -L "$d" ]; then die "'$d' is not a folder, so nothing can be installed under it"; fi
    d=$(dirname -- "$d")
  done
  [ -w "$d" ] && [ -x "$d" ] || die "cannot write in the folder '$d'"
}

for t in "${targets[@]}"; do
  check_folder "$(dirname -- "$t")"
  check_target "$t"
done
check_folder "$libdir"
if [ -e "$manifest" ] && [ ! -f "$manifest" ]; then die "'$manifest' is not a file"; fi

# --- install: from here on a failure takes back what this run wrote.

tmp_manifest=$(mktemp)
trap 'rm -f "$tmp_manifest"' EXIT
# One entry a line, tab-separated (no install path holds a tab): kind, checksum or link target or "-", path.
record() { printf '%s\t%s\t%s\n' "$1" "$2" "$3" >> "$tmp_manifest"; }

# Stops the install after removing what it wrote so far (the earlier install is gone by then: its files were
# replaced one by one), and says so.
fail() {
  echo "$prog: $*" >&2
  remove_listed "$tmp_manifest" || true
  echo "$prog: the install was not finished; what it had written was removed" >&2
  exit 1
}

# An earlier install of this game is taken away first (its manifest says what it was; the checks above found
# every path it shares with this one unchanged).
if [ -f "$manifest" ]; then
  old=$(mktemp)
  cp -- "$manifest" "$old"
  remove_listed "$old" || true
  rm -f "$old"
fi

# Creates a folder and every missing parent, recording each one it created.
make_dir() {
  local dir=$1 missing=() d
  d=$dir
  while [ ! -d "$d" ]; do missing=("$d" "${missing[@]}"); d=$(dirname "$d"); done
  for d in "${missing[@]}"; do
    mkdir -- "$d" || fail "cannot create folder $d"
    record d - "$d"
  done
}

# Checked above; checked again in case something appeared since.
check_free() {
  if [ -e "$1" ] || [ -L "$1" ]; then
    fail "'$1' already exists and was not installed by this package; move it away and run $prog again"
  fi
}

put_file() {
  local src=$1 dst=$2 mode=$3
  make_dir "$(dirname "$dst")"
  check_free "$dst"
  install -m "$mode" -- "$src" "$dst" || fail "cannot write $dst"
  record f "$(sha256sum "$dst" | cut -d' ' -f1)" "$dst"
}

# The desktop entry's Exec: quoted as freedesktop's Desktop Entry rules ask (\ " ` $ escaped inside double quotes,
# then \ doubled as in every string value, % doubled).
exec_value() {
  local s=$1
  s=${s//\\/\\\\}; s=${s//\"/\\\"}; s=${s//\`/\\\`}; s=${s//\$/\\\$}
  s=${s//\\/\\\\}
  s=${s//%/%%}
  printf '"%s"' "$s"
}

make_dir "$libdir"
for f in "$here"/app/*; do
  name=$(basename "$f")
  mode=644; [ -x "$f" ] && mode=755
  put_file "$f" "$libdir/$name" "$mode"
done
put_file "$here/install.sh" "$libdir/install.sh" 755

make_dir "$bindir"
check_free "$bindir/$app"
ln -s -- "$libdir/$app" "$bindir/$app" || fail "cannot make the link $bindir/$app"
record l "$libdir/$app" "$bindir/$app"

entry=$(mktemp)
exec_path=$(exec_value "$libdir/$app")
tryexec=${libdir//\\/\\\\}/$app
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in
    Exec=*) printf 'Exec=%s\n' "$exec_path" ;;
    TryExec=*) printf 'TryExec=%s\n' "$tryexec" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/share/applications/$id.desktop" > "$entry"
put_file "$entry" "$datadir/applications/$id.desktop" 644
rm -f "$entry"

for icon in "$here"/share/icons/hicolor/*/apps/*; do
  rel=${icon#"$here"/share/}
  put_file "$icon" "$datadir/$rel" 644
done
put_file "$here/share/metainfo/$id.metainfo.xml" "$datadir/metainfo/$id.metainfo.xml" 644

# The manifest lists itself last ("m": removed by name, it cannot hold its own checksum).
record m - "$manifest"
cp -- "$tmp_manifest" "$manifest" && chmod 644 "$manifest" || fail "cannot write $manifest"

echo "Installed $app $(cat "$here/VERSION" 2>/dev/null || true) into ${prefix:-your user folders}."
echo "Start it from the applications menu or with: $bindir/$app"
case ":$PATH:" in
  *":$bindir:"*) ;;
  *) echo "($bindir is not on your PATH; add it to start the game by name.)" ;;
esac
echo "Uninstall with: $libdir/install.sh --uninstall${prefix:+ --prefix $(printf '%q' "$prefix")}"
