#!/usr/bin/env bash
# Prints "N passed, N failed[, N skipped]" summed over the trx files in a folder.
# Exits non-zero when anything failed or no result was found.
dir=${1:-.test-results}
passed=0; failed=0; skipped=0; found=0
for f in "$dir"/*.trx; do
  [ -e "$f" ] || continue
  found=1
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  get() { echo "$line" | sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p"; }
  p=$(get passed); fl=$(get failed); e=$(get error); t=$(get timeout); ab=$(get aborted)
  nx=$(get notExecuted); ni=$(get inconclusive)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${fl:-0} + ${e:-0} + ${t:-0} + ${ab:-0}))
  skipped=$((skipped + ${nx:-0} + ${ni:-0}))
done
summary="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
[ $found -eq 1 ] && [ $failed -eq 0 ]
