# Whether a build output is older than its inputs (source this file).

# tiebi_needs_build OUTPUT... -- INPUT...
# True (status 0) when an output is missing or a file under the inputs is newer than the newest output: a
# build that changes only a library's insides rewrites that library but not the game's own assembly.
# bin/ and obj/ folders are build output, not input, and are skipped.
tiebi_needs_build() {
  local newest="" o
  while [ $# -gt 0 ] && [ "$1" != -- ]; do
    o=$1; shift
    [ -f "$o" ] || return 0
    if [ -z "$newest" ] || [ "$o" -nt "$newest" ]; then newest=$o; fi
  done
  [ $# -gt 0 ] && shift
  [ -n "$newest" ] || return 0
  [ -n "$(find "$@" \( -name bin -o -name obj \) -prune -o -type f -newer "$newest" -print -quit 2>/dev/null)" ]
}
