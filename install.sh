#!/usr/bin/env bash
# Installs GLIMMORA for the user, or removes it again.
#   ./install.sh [--prefix DIR] [--timer]   install into DIR (default ~/.local)
#   ./install.sh --uninstall [--prefix DIR]  remove what was installed there
# Installs the published build (tools/publish.sh) into DIR/lib/glimmora, `glimmora` into DIR/bin, the
# desktop entry into DIR/share/applications and the icon in its sizes into DIR/share/icons/hicolor.
# --timer also installs the reminder timer as a systemd user unit (glimmora-notify.service and .timer in
# ~/.config/systemd/user) and enables it; without a user service manager it says so and leaves the unit
# files in place for later. Every file installed is listed with its checksum in
# DIR/lib/glimmora/install-manifest; --uninstall removes exactly those (a file changed since is kept, and
# named) and the folders the install made, and never the game's data folder.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
me="install.sh"

usage() { sed -n '2,11p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; }
fail() { echo "$me: $*" >&2; exit 1; }
wrong() { echo "$me: $*" >&2; echo "usage: ./install.sh [--prefix DIR] [--timer] | --uninstall [--prefix DIR]" >&2; exit 2; }

prefix="" timer=0 uninstall=0
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix)
      [ $# -ge 2 ] && [ -n "$2" ] && [[ "$2" != --* ]] || wrong "option --prefix needs a folder"
      [ -z "$prefix" ] || wrong "option --prefix given twice"
      prefix="$2"; shift 2 ;;
    --prefix=*) [ -z "$prefix" ] || wrong "option --prefix given twice"; prefix="${1#--prefix=}"; [ -n "$prefix" ] || wrong "option --prefix needs a folder"; shift ;;
    --timer) timer=1; shift ;;
    --uninstall) uninstall=1; shift ;;
    -h | --help) usage; exit 0 ;;
    *) wrong "unknown option $1" ;;
  esac
done
[ $uninstall = 1 ] && [ $timer = 1 ] && wrong "option --timer cannot be used with --uninstall"
if [ -z "$prefix" ]; then
  [ -n "${HOME:-}" ] || fail "HOME is not set; give the folder to install into with --prefix"
  prefix="$HOME/.local"
fi
case "$prefix" in *$'\n'* | *$'\r'*) wrong "the --prefix folder's name holds a line break" ;; esac
case "$prefix" in /*) ;; *) prefix="$PWD/$prefix" ;; esac
prefix="${prefix%/}"
[ -n "$prefix" ] || wrong "the --prefix folder cannot be /"

lib="$prefix/lib/glimmora"
manifest="$lib/install-manifest"
units="${XDG_CONFIG_HOME:-${HOME:-}/.config}/systemd/user"
timer_unit=glimmora-notify.timer

# systemctl --user works when a user service manager answers (a desktop session has one; a container or
# a login without lingering may not).
user_manager() { command -v systemctl >/dev/null 2>&1 && systemctl --user show-environment >/dev/null 2>&1; }

# ---- uninstall ----

# Removes what $manifest lists: files whose checksum still matches, links that still point where they did,
# then the folders the install made, when they are empty.
remove_installed() {
  local kind a b path kept=0 had_unit=0
  local -a dirs=()
  if grep -q $'^unit\t' "$manifest"; then
    had_unit=1
    if user_manager; then
      systemctl --user disable --now "$timer_unit" >/dev/null 2>&1 || true
    else
      echo "$me: systemctl --user is unavailable here; the timer is not running where this can stop it"
    fi
  fi
  while IFS=$'\t' read -r kind a b; do
    case "$kind" in
      file)
        path="$b"
        if [ -f "$path" ] && [ ! -L "$path" ]; then
          if [ "$(sha256sum < "$path" | cut -d' ' -f1)" = "$a" ]; then rm -f -- "$path"
          else echo "$me: kept $path: it changed since it was installed"; kept=1; fi
        fi ;;
      link)
        path="$b"
        if [ -L "$path" ] && [ "$(readlink -- "$path")" = "$a" ]; then rm -f -- "$path"
        elif [ -e "$path" ] || [ -L "$path" ]; then echo "$me: kept $path: it is no longer the link the install made"; kept=1; fi ;;
      dir) dirs+=("$a") ;;
      unit) ;;
    esac
  done < "$manifest"
  rm -f -- "$manifest"
  # The folders, deepest first; one that holds anything not installed stays.
  local d
  while IFS= read -r d; do
    [ -n "$d" ] && rmdir -- "$d" 2>/dev/null || true
  done < <(for d in "${dirs[@]}"; do printf '%s\t%s\n' "${#d}" "$d"; done | sort -rn | cut -f2-)
  if [ $had_unit = 1 ] && user_manager; then systemctl --user daemon-reload >/dev/null 2>&1 || true; fi
  return $kept
}

if [ $uninstall = 1 ]; then
  [ -f "$manifest" ] || fail "nothing of GLIMMORA is installed in $prefix (no $manifest)"
  if remove_installed; then echo "GLIMMORA removed from $prefix; the game's data folder is kept"
  else echo "GLIMMORA removed from $prefix, but for the files named above; the game's data folder is kept"; fi
  exit 0
fi

# ---- install ----

[ -n "${HOME:-}" ] || [ $timer = 0 ] || fail "HOME is not set; the timer's units go into ~/.config/systemd/user"
if [ -e "$lib" ] && [ ! -f "$manifest" ] && [ -n "$(ls -A "$lib" 2>/dev/null)" ]; then
  fail "$lib exists and was not installed by this script; remove it or choose another --prefix"
fi
own=("$prefix/bin/glimmora" "$prefix/share/applications/glimmora.desktop")
[ $timer = 0 ] || own+=("$units/glimmora-notify.service" "$units/glimmora-notify.timer")
for f in "${own[@]}"; do
  if { [ -e "$f" ] || [ -L "$f" ]; } && { [ ! -f "$manifest" ] || ! grep -qF $'\t'"$f" "$manifest"; }; then
    fail "$f exists and was not installed by this script; remove it or choose another --prefix"
  fi
done

build="$here/bin/glimmora"
if ! "$here/tools/publish.sh" --fresh "$build"; then
  echo "$me: building GLIMMORA (about a minute) ..."
  "$here/tools/publish.sh" "$build"
fi

# A reinstall replaces the earlier one.
if [ -f "$manifest" ]; then
  remove_installed >/dev/null || true
fi

# What is installed is noted as it is done; the notes become the manifest at the end, or when the install
# stops half way, so that --uninstall can remove what it left.
entries="$(mktemp)"
finish() {
  if [ -s "$entries" ] && [ -d "$lib" ] && [ ! -f "$manifest" ]; then cp "$entries" "$manifest" && chmod 644 "$manifest"; fi
  rm -f "$entries"
}
trap finish EXIT
# Makes a folder and its missing parents, noting each one it made.
make_dir() {
  local d="$1"
  local -a missing=()
  while [ ! -d "$d" ]; do missing=("$d" "${missing[@]}"); d="$(dirname "$d")"; done
  for d in "${missing[@]}"; do mkdir -- "$d"; printf 'dir\t%s\n' "$d" >> "$entries"; done
}
note_file() { printf 'file\t%s\t%s\n' "$(sha256sum < "$1" | cut -d' ' -f1)" "$1" >> "$entries"; }
# Writes standard input to a file of mode 644 and notes it.
put() { make_dir "$(dirname "$1")"; cat > "$1"; chmod 644 "$1"; note_file "$1"; }

# The program.
make_dir "$lib"
(cd "$build" && find . -mindepth 1 -type d ! -name .published -printf '%P\n') | while IFS= read -r d; do make_dir "$lib/$d"; done
(cd "$build" && find . -type f ! -name .published -printf '%P\n') | while IFS= read -r f; do
  cp -p -- "$build/$f" "$lib/$f"
  note_file "$lib/$f"
done
make_dir "$prefix/bin"
ln -s ../lib/glimmora/glimmora "$prefix/bin/glimmora"
printf 'link\t%s\t%s\n' ../lib/glimmora/glimmora "$prefix/bin/glimmora" >> "$entries"

# The icon in each size drawn, into the desktop's icon theme.
icons="$prefix/share/icons/hicolor"
(cd "$lib/resources/Icons/hicolor" && find . -name glimmora.png -printf '%P\n') | while IFS= read -r f; do
  put "$icons/$f" < "$lib/resources/Icons/hicolor/$f"
done

# The desktop entry; the window's class (WM_CLASS) is its title, GLIMMORA, which ties the window to the
# entry in a dock. The desktop finds the icon by its name where the prefix's share folder is one it
# searches (~/.local/share, /usr/local/share, /usr/share or XDG_DATA_DIRS), else by its file.
data_home="${XDG_DATA_HOME:-${HOME:-/nonexistent}/.local/share}"
icon="$icons/256x256/apps/glimmora.png"
IFS=: read -r -a searched <<< "$data_home:${XDG_DATA_DIRS:-/usr/local/share:/usr/share}"
for s in "${searched[@]}"; do [ "${s%/}" = "$prefix/share" ] && icon=glimmora; done
# A desktop entry's Exec quotes an argument in double quotes with \ before " ` $ \, the whole value is a
# string in which \ is written \\, and % starts a field code unless doubled.
exec_path="$prefix/bin/glimmora"
quoted="$(printf '%s' "$exec_path" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"
icon_value="$(printf '%s' "$icon" | sed -e 's/\\/\\\\/g')"
put "$prefix/share/applications/glimmora.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=GLIMMORA
GenericName=Slot Machine
Comment=A free slot machine with three reels and one pay line
Exec="$quoted"
Icon=$icon_value
Terminal=false
StartupWMClass=GLIMMORA
Categories=Game;ArcadeGame;
Keywords=slots;slot machine;reels;casino;
EOF

# The reminder timer.
if [ $timer = 1 ]; then
  # In a unit file, a quoted word takes \\ and \", % starts a specifier and $ a variable unless doubled.
  unit_exec="$(printf '%s' "$exec_path" | sed -e 's/[\\"]/\\&/g' -e 's/%/%%/g' -e 's/\$/$$/g')"
  put "$units/glimmora-notify.service" <<EOF
[Unit]
Description=GLIMMORA reminders

[Service]
Type=oneshot
ExecStart="$unit_exec" --deliver-notifications
EOF
  put "$units/glimmora-notify.timer" <<EOF
[Unit]
Description=GLIMMORA reminders every 15 minutes

[Timer]
OnCalendar=*:0/15
Persistent=true

[Install]
WantedBy=timers.target
EOF
  printf 'unit\t%s\n' "$timer_unit" >> "$entries"
fi

finish
trap - EXIT
echo "GLIMMORA installed into $prefix: run it with $prefix/bin/glimmora, or from the desktop's menu (Games)"
case ":${PATH:-}:" in *":$prefix/bin:"*) ;; *) echo "$me: $prefix/bin is not on your PATH; add it to run \`glimmora\` by its name" ;; esac
if [ $timer = 1 ]; then
  if user_manager && systemctl --user daemon-reload && systemctl --user enable --now "$timer_unit" >/dev/null 2>&1; then
    echo "the reminder timer is enabled ($units/$timer_unit, every 15 minutes)"
  else
    echo "$me: systemctl --user is unavailable here, so the reminder timer is not enabled; its unit files are in $units: enable it in a desktop session with: systemctl --user enable --now $timer_unit"
  fi
fi
