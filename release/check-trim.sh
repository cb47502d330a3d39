#!/usr/bin/env bash
# Shows that the trimmed Linux release plays exactly as the untrimmed one: both are built, then each runs
# the same headless pieces (every screen and card in both languages, the galleries, the sample screens,
# autopilot runs, every campaign level, every sound) from a folder outside the source tree, and what they
# print must match line for line (the wall-clock seconds aside); the window pieces are then shot with the
# trimmed build under the display (xvfb-run -a for a virtual one) into artifacts/trim-check/shots/.
# A trimmed build that lost a component, a type or a setting would print other counts or errors here.
# Usage: release/check-trim.sh            (exit 0: identical; 1: a difference, shown)
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"
check="$root/artifacts/trim-check"
rm -rf "$check"
mkdir -p "$check"

release/build.sh --out "$check/trimmed" linux-x64 | sed 's/^/trimmed   /'
release/build.sh --untrimmed --out "$check/untrimmed" linux-x64 | sed 's/^/untrimmed /'
trimmed=$(echo "$check"/trimmed/lattice-dash-*-linux-x64/LatticeDash)
untrimmed=$(echo "$check"/untrimmed/lattice-dash-*-linux-x64/LatticeDash)

# Run from elsewhere: the game must find its Resources beside itself, not in the working folder.
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cd "$work"

# Every set piece the game offers, as its own usage error lists them.
read -r -a pieces <<<"$("$untrimmed" --show 2>&1 | sed -n 's/.*needs a set piece: \(.*\)\. Run.*/\1/p' | tr -d ',')"
[ ${#pieces[@]} -gt 10 ] || { echo "check-trim.sh: the game listed no set pieces to show." >&2; exit 1; }
runs=()
for piece in "${pieces[@]}"; do
  for language in en vi; do runs+=("--headless --show $piece --language $language --frames 3600"); done
done
for gallery in ui ads widgets media; do runs+=("--headless --gallery $gallery --frames 240"); done
runs+=("--headless --sample view --frames 600" "--headless --frames 600")
runs+=("--headless --autoplay endless --seed 1 --frames 20000" "--headless --autoplay campaign:7 --seed 3")
runs+=("--headless --play endless --autopilot 120 --seed 5 --frames 6000" "--verify-levels")

differences=0
n=0
for run in "${runs[@]}"; do
  n=$((n + 1))
  for build in trimmed untrimmed; do
    binary=$trimmed
    [ $build = untrimmed ] && binary=$untrimmed
    data="$work/data-$build-$n"
    # shellcheck disable=SC2086
    set +e
    "$binary" $run --data-dir "$data" >"$work/$build.out" 2>"$work/$build.err"
    echo "exit $?" >>"$work/$build.out"
    set -e
    grep -c '\[Error\]' "$data/lattice-dash.log" 2>/dev/null | sed 's/^/logged errors /' >>"$work/$build.out" || true
    sed -i -E 's/"wall_seconds":[0-9.]+/"wall_seconds":_/' "$work/$build.out"
  done
  if cmp -s "$work/trimmed.out" "$work/untrimmed.out"; then
    echo "same      $run: $(head -c 150 "$work/trimmed.out" | tr '\n' ' ')"
  else
    differences=$((differences + 1))
    echo "DIFFERENT $run"
    diff "$work/untrimmed.out" "$work/trimmed.out" | head -20 || true
  fi
done

sounds=()
for build in trimmed untrimmed; do
  binary=$trimmed
  [ $build = untrimmed ] && binary=$untrimmed
  set +e
  "$binary" --export-sound all "$work/sounds-$build" >/dev/null 2>"$work/sounds-$build.err"
  sounds+=("exit $?")
  set -e
done
if [ "${sounds[0]}" = "exit 0" ] && [ "${sounds[1]}" = "exit 0" ] && diff -r "$work/sounds-untrimmed" "$work/sounds-trimmed" >/dev/null; then
  echo "same      --export-sound all: $(ls "$work/sounds-trimmed" | wc -l) files, byte for byte"
else
  differences=$((differences + 1))
  echo "DIFFERENT --export-sound all: trimmed ${sounds[0]}, untrimmed ${sounds[1]}"
  cat "$work/sounds-trimmed.err" "$work/sounds-untrimmed.err" | head -5
fi

if command -v xvfb-run >/dev/null && [ -z "${DISPLAY:-}" ]; then display=(xvfb-run -a); else display=(); fi
# In the window the clock and the ad network's thread are real, so a piece may come up a little
# differently from run to run; what must match is whether it came up and what went wrong on the way.
mkdir -p "$check/shots"
for piece in "${pieces[@]}"; do
  # The virtual display itself fails now and then; a difference is only one that comes back twice more.
  for attempt in 1 2 3; do
    outcome=()
    for build in trimmed untrimmed; do
      binary=$trimmed
      [ $build = untrimmed ] && binary=$untrimmed
      data="$work/shot-data-$build-$piece-$attempt"
      set +e
      "${display[@]}" "$binary" --show "$piece" --screenshot "$work/$build-$piece.png" --frames 1800 --data-dir "$data" >/dev/null 2>&1
      status=$?
      set -e
      outcome+=("exit $status, $(cat "$data/lattice-dash.log" 2>/dev/null | grep -c '\[Error\]' || true) errors")
      [ $build = trimmed ] && [ -e "$work/$build-$piece.png" ] && mv "$work/$build-$piece.png" "$check/shots/$piece.png"
    done
    [ "${outcome[0]}" != "${outcome[1]}" ] || break
  done
  if [ "${outcome[0]}" != "${outcome[1]}" ]; then
    differences=$((differences + 1))
    echo "DIFFERENT window --show $piece: trimmed ${outcome[0]}, untrimmed ${outcome[1]}"
  elif [ "${outcome[0]}" = "exit 0, 0 errors" ]; then
    echo "shot      $piece"
  else
    echo "alike     window --show $piece: ${outcome[0]} in both builds (not a matter of trimming)"
  fi
done

echo "$(du -sk "$(dirname "$trimmed")" | cut -f1) KiB trimmed, $(du -sk "$(dirname "$untrimmed")" | cut -f1) KiB untrimmed"
if [ $differences -gt 0 ]; then
  echo "$differences difference(s) between the trimmed and the untrimmed build."
  exit 1
fi
echo "The trimmed build ran as the untrimmed one in all $((n + 1)) headless checks and ${#pieces[@]} window pieces; its shots are in $check/shots/."
