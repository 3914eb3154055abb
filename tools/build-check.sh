# Whether a build output is older than its inputs (source this file).

# True (status 0) when "$1" is missing or a file under "${@:2}" is newer than it; bin/ and obj/ folders
# are build output, not input, and are skipped.
tiebi_needs_build() {
  local out=$1; shift
  [ -f "$out" ] || return 0
  [ -n "$(find "$@" \( -name bin -o -name obj \) -prune -o -type f -newer "$out" -print -quit 2>/dev/null)" ]
}
