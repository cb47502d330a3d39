#!/usr/bin/env bash
# Measures the speed, start-up and memory figures of two commits of the game side by side in one run:
#   tools/perf-compare/compare.sh [BEFORE [AFTER]]      (defaults: d5fb2ea and HEAD)
# Both commits are exported under a temporary folder, built -c Release, and measured the same way, their runs
# taken in turns (before, after, before, after...). A Markdown table (report.md) and the raw numbers
# (raw.json) land in the output folder with the screenshots. See tools/perf-compare/README.md.
#
# Environment: OUT (output folder; default artifacts/perf-compare/RUN under the repository), REPS (turns of
# each short measurement, default 3), PLAY_REPS (turns of the two-minute window play, default 2), PLAY_FRAMES
# (frames of that play, default 7200 = two minutes at 60 a second), OLD_DRAW (how the after build is told to
# draw the old way, e.g. "--draw-whole" or "env:NAME=1"; found in its README when left out).
set -uo pipefail

HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
REPO="$(git -C "$HERE" rev-parse --show-toplevel 2>/dev/null)" || { echo "compare.sh: not inside the game's git repository" >&2; exit 2; }
DISPLAYS=(96 97 98 99)
XVFB_SCREEN="-screen 0 1920x1080x24"

die() { echo "compare.sh: $*" >&2; exit 2; }
say() { echo "[$(date -u +%H:%M:%S)] $*" >&2; }

# ---- outside the display: check everything, then run again inside xvfb-run on display 96 ----------------
if [[ "${PERF_COMPARE_INNER:-}" != 1 ]]; then
    [[ $# -le 2 ]] || die "usage: compare.sh [BEFORE [AFTER]]"
    before_ref="${1:-d5fb2ea}"
    after_ref="${2:-HEAD}"
    for ref in "$before_ref" "$after_ref"; do
        git -C "$REPO" rev-parse --verify --quiet "$ref^{commit}" >/dev/null || die "unknown commit '$ref'"
    done
    # HEAD stands for the working tree: measuring it while the tree holds other changes would report numbers
    # for code nobody committed.
    if [[ $# -lt 2 ]] && [[ -n "$(git -C "$REPO" status --porcelain --untracked-files=no)" ]]; then
        die "the working tree has uncommitted changes, so HEAD is not what it holds; commit or stash them, or name the AFTER commit"
    fi
    for tool in cc python3 xvfb-run Xvfb timeout /usr/bin/time dotnet tar; do
        command -v "$tool" >/dev/null || die "needs '$tool' on PATH"
    done
    for n in "${DISPLAYS[@]}"; do
        # A lock whose server has gone is stale; Xvfb takes the display over by itself.
        if [[ -e "/tmp/.X$n-lock" ]] && kill -0 "$(tr -d ' ' < "/tmp/.X$n-lock")" 2>/dev/null; then
            die "display :$n is in use (/tmp/.X$n-lock); this script keeps displays 96-99 for itself"
        fi
    done
    export PERF_COMPARE_INNER=1 PERF_BEFORE="$(git -C "$REPO" rev-parse "$before_ref^{commit}")" PERF_AFTER="$(git -C "$REPO" rev-parse "$after_ref^{commit}")"
    export PERF_BEFORE_NAME="$before_ref" PERF_AFTER_NAME="$after_ref"
    exec xvfb-run -n "${DISPLAYS[0]}" -s "$XVFB_SCREEN" bash "${BASH_SOURCE[0]}"
fi

# ---- inside: display :96 is ours -----------------------------------------------------------------------
REPS="${REPS:-3}"
PLAY_REPS="${PLAY_REPS:-2}"
PLAY_FRAMES="${PLAY_FRAMES:-7200}"
STAMP="$(date -u +%Y%m%d-%H%M%S)"
OUT="${OUT:-$REPO/artifacts/perf-compare/$STAMP}"
mkdir -p "$OUT/raw" "$OUT/shots" || die "cannot make $OUT"
OUT="$(cd "$OUT" && pwd)"
WORK="$(mktemp -d /tmp/perf-compare.XXXXXX)"
MANIFEST="$OUT/raw/manifest.jsonl"
: > "$MANIFEST"
CHILDREN=()

cleanup() {
    for pid in "${CHILDREN[@]}"; do kill "$pid" 2>/dev/null; done
    wait 2>/dev/null
    rm -rf "$WORK"
}
trap cleanup EXIT
trap 'echo "compare.sh: interrupted" >&2; exit 130' INT TERM

exec 3>&2
say "before $PERF_BEFORE_NAME = $PERF_BEFORE, after $PERF_AFTER_NAME = $PERF_AFTER; output in $OUT"
echo "{\"at\":\"start\",\"uptime\":\"$(uptime)\"}" > "$OUT/raw/load.jsonl"
say "load at the start: $(uptime)"

# Records one measured run for report.py: a JSON object given as key=value pairs (values are strings).
note() {
    python3 -c 'import json,sys; print(json.dumps(dict(a.split("=",1) for a in sys.argv[1:])))' "$@" >> "$MANIFEST"
}

# ---- export and build both commits ---------------------------------------------------------------------
for b in before after; do
    commit_var="PERF_${b^^}"
    mkdir -p "$WORK/$b"
    git -C "$REPO" archive "${!commit_var}" | tar -x -C "$WORK/$b" || die "cannot export $b (${!commit_var})"
done
for b in before after; do
    commit_var="PERF_${b^^}"
    say "building $b (${!commit_var:0:7}) -c Release"
    if ! (cd "$WORK/$b" && timeout 900 dotnet build -c Release app -nologo -v q > "$OUT/raw/build_$b.log" 2>&1); then
        tail -30 "$OUT/raw/build_$b.log" >&2
        die "the $b build (${!commit_var}) failed; its log is $OUT/raw/build_$b.log"
    fi
    [[ -x "$WORK/$b/app/bin/Release/net10.0/LatticeDash" ]] || die "the $b build made no app/bin/Release/net10.0/LatticeDash"
done
game() { echo "$WORK/$1/app/bin/Release/net10.0/LatticeDash"; }

# How the after build is told to draw the old way (before the fill-rate work), for the fair picture and cost
# check: OLD_DRAW as given, else --draw-whole when its --help names it, else a README option row that says so.
OLD_DRAW="${OLD_DRAW:-}"
if [[ -z "$OLD_DRAW" ]] && timeout 30 "$(game after)" --help 2>/dev/null | grep -q -- '--draw-whole'; then OLD_DRAW="--draw-whole"; fi
if [[ -z "$OLD_DRAW" ]]; then
    OLD_DRAW="$(grep -E '^\| `--[a-z-]+`[^|]*\|.*(old way|drawn whole|draw-whole)' "$WORK/after/README.md" 2>/dev/null | head -1 | sed -E 's/^\| `(--[a-z-]+)`.*/\1/')"
fi
OLD_ENV=() OLD_ARGS=()
for word in $OLD_DRAW; do
    if [[ $word == env:* ]]; then OLD_ENV+=("${word#env:}"); else OLD_ARGS+=("$word"); fi
done
echo "$OLD_DRAW" > "$OUT/raw/old_draw.txt"
if [[ -n "$OLD_DRAW" ]]; then say "the after build draws the old way with '$OLD_DRAW'"; else say "the after build has no switch to draw the old way"; fi

SHIM="$WORK/present_shim.so"
if cc -O2 -shared -fPIC -Wall -o "$SHIM" "$HERE/present_shim.c" -ldl 2> "$OUT/raw/shim_build.log"; then HAVE_SHIM=1; else
    HAVE_SHIM=0; say "no frame shim (cc failed: $OUT/raw/shim_build.log): the window's frame figures are skipped"; fi
cp -r "$HERE/gc-hook" "$WORK/gc-hook-src"
if timeout 300 dotnet build "$WORK/gc-hook-src/GcHook.csproj" -c Release -o "$WORK/gc-hook" -nologo -v q > "$OUT/raw/gc_hook_build.log" 2>&1; then HOOK="$WORK/gc-hook/GcHook.dll"; else
    HOOK=""; say "no allocation hook (build failed: $OUT/raw/gc_hook_build.log): verify-levels' allocations are skipped"; fi
IMAGEDIFF=""
for b in after before; do
    if [[ -d "$WORK/$b/tools/ImageDiff" ]] && timeout 300 dotnet build "$WORK/$b/tools/ImageDiff" -c Release -nologo -v q > "$OUT/raw/imagediff_build.log" 2>&1; then
        IMAGEDIFF="$WORK/$b/tools/ImageDiff/bin/Release/net10.0/ImageDiff.dll"; break
    fi
done
[[ -n "$IMAGEDIFF" ]] || say "no ImageDiff tool in either commit: the screenshots are kept but not compared"

# A sound device for the runs that need one: ALSA's null device (the machine has no sound card). Runs with
# HOME pointed here open it; the others run without sound, as the game does on a machine without a card.
SOUND_HOME="$WORK/sound-home"
mkdir -p "$SOUND_HOME"
printf 'pcm.!default {\n    type null\n}\n' > "$SOUND_HOME/.asoundrc"

RUN_ENV=()
fresh_dir() { local d; d="$(mktemp -d "$WORK/data.XXXXXX")"; echo "$d"; }

# One window run with the frame shim: run_window LABEL BUILD DISPLAY SOUND(0/1) TIMEOUT ARGS...
run_window() {
    local label=$1 b=$2 disp=$3 sound=$4 limit=$5; shift 5
    local log="$OUT/raw/$label.present" data; data="$(fresh_dir)"
    rm -f "$log"
    local home="$HOME"; [[ $sound == 1 ]] && home="$SOUND_HOME"
    timeout --kill-after=10 "$limit" env "${RUN_ENV[@]}" HOME="$home" DISPLAY=":$disp" PRESENT_LOG="$log" LD_PRELOAD="$SHIM" \
        /usr/bin/time -o "$OUT/raw/$label.time" -f "%e %M" "$(game "$b")" --data-dir "$data" "$@" \
        > "$OUT/raw/$label.out" 2> "$OUT/raw/$label.err"
    echo $?
}

# ---- 1. launch to the first picture, and the first render, of the plain launch ---------------------------
if [[ $HAVE_SHIM == 1 ]]; then
    say "plain launch: $REPS turns each (plus one warm-up each)"
    for b in before after; do run_window "warmup_$b" "$b" 96 0 60 --frames 30 >/dev/null; done
    for ((r = 1; r <= REPS; r++)); do
        for b in before after; do
            rc=$(run_window "launch_${b}_$r" "$b" 96 0 60 --frames 90)
            note group=launch build="$b" rep="$r" rc="$rc" present="$OUT/raw/launch_${b}_$r.present" cmd="LatticeDash --data-dir D --frames 90"
        done
    done
fi

# ---- 2. the after build's own start-up report (the before build had no menu and no report) -------------
say "--startup-report: $REPS turns (after only; the before build has no such option)"
for ((r = 1; r <= REPS; r++)); do
    for b in after; do
        data="$(fresh_dir)"
        timeout --kill-after=10 60 env DISPLAY=:96 "$(game "$b")" --startup-report --data-dir "$data" > "$OUT/raw/startup_${b}_$r.out" 2> "$OUT/raw/startup_${b}_$r.err"
        note group=startup build="$b" rep="$r" rc="$?" out="$OUT/raw/startup_${b}_$r.out" cmd="LatticeDash --startup-report --data-dir D"
    done
done

# ---- 3. a run's first frames on each map, not yet heard: without a sound device, and with one -------------
if [[ $HAVE_SHIM == 1 ]]; then
    say "runs on maps 1-7, silent and with a sound device: $((REPS > 2 ? 2 : REPS)) turns each"
    for ((r = 1; r <= (REPS > 2 ? 2 : REPS); r++)); do
        for map in 1 2 3 4 5 6 7; do
            for sound in 0 1; do
                for b in before after; do
                    label="run_${b}_m${map}_s${sound}_$r"
                    rc=$(run_window "$label" "$b" 96 "$sound" 60 --play endless --map "$map" --seed 1 --frames 150)
                    note group=maprun build="$b" rep="$r" map="$map" sound="$sound" rc="$rc" present="$OUT/raw/$label.present" \
                        cmd="LatticeDash --play endless --map N --seed 1 --frames 150 --data-dir D"
                done
            done
        done
    done
fi

# ---- 4. whole-process processor time per window frame, a run played by the autopilot --------------------
if [[ $HAVE_SHIM == 1 ]]; then
    say "processor time per window frame: $REPS turns"
    for ((r = 1; r <= REPS; r++)); do
        for b in before after; do
            label="cpu_${b}_$r"
            rc=$(run_window "$label" "$b" 96 0 120 --play endless --map 1 --seed 1 --autopilot --frames 960)
            note group=cpu build="$b" rep="$r" rc="$rc" present="$OUT/raw/$label.present" \
                cmd="LatticeDash --play endless --map 1 --seed 1 --autopilot --frames 960 --data-dir D (frames 300-900)"
        done
        if [[ -n "$OLD_DRAW" ]]; then
            label="cpu_after_old_$r"
            RUN_ENV=("${OLD_ENV[@]}")
            rc=$(run_window "$label" after 96 0 120 "${OLD_ARGS[@]}" --play endless --map 1 --seed 1 --autopilot --frames 960)
            RUN_ENV=()
            note group=cpu_old build=after rep="$r" rc="$rc" present="$OUT/raw/$label.present" \
                cmd="LatticeDash $OLD_DRAW --play endless --map 1 --seed 1 --autopilot --frames 960 --data-dir D (frames 300-900)"
        fi
    done
fi

# ---- 5. --verify-levels: wall time, peak resident memory, allocations ------------------------------------
say "--verify-levels: $REPS turns"
for ((r = 1; r <= REPS; r++)); do
    for b in before after; do
        label="verify_${b}_$r"
        data="$(fresh_dir)"
        timeout --kill-after=10 300 env ${HOOK:+DOTNET_STARTUP_HOOKS="$HOOK"} PERF_GC_LOG="$OUT/raw/$label.gc" \
            /usr/bin/time -o "$OUT/raw/$label.time" -f "%e %M" "$(game "$b")" --verify-levels --data-dir "$data" \
            > "$OUT/raw/$label.out" 2> "$OUT/raw/$label.err"
        note group=verify build="$b" rep="$r" rc="$?" time="$OUT/raw/$label.time" gc="$OUT/raw/$label.gc" cmd="LatticeDash --verify-levels --data-dir D"
    done
done

# ---- 6. headless 3,000-block autoplay: peak resident memory (both builds at once: memory, not timing) -----
say "headless 3,000-block autoplay: $REPS turns"
for ((r = 1; r <= REPS; r++)); do
    for b in before after; do
        label="autoplay_${b}_$r"
        data="$(fresh_dir)"
        timeout --kill-after=10 300 /usr/bin/time -o "$OUT/raw/$label.time" -f "%e %M" "$(game "$b")" --headless --autoplay endless --seed 1 --blocks 3000 --data-dir "$data" \
            > "$OUT/raw/$label.out" 2> "$OUT/raw/$label.err" &
        CHILDREN+=($!)
    done
    wait
    CHILDREN=()
    for b in before after; do
        note group=autoplay build="$b" rep="$r" time="$OUT/raw/autoplay_${b}_$r.time" cmd="LatticeDash --headless --autoplay endless --seed 1 --blocks 3000 --data-dir D"
    done
done

# ---- 7. --bench and --bench synth ------------------------------------------------------------------------
say "--bench and --bench synth: 2 turns each"
for ((r = 1; r <= 2; r++)); do
    for b in before after; do
        timeout --kill-after=10 300 "$(game "$b")" --bench > "$OUT/raw/bench_${b}_$r.json" 2> "$OUT/raw/bench_${b}_$r.err"
        note group=bench build="$b" rep="$r" rc="$?" out="$OUT/raw/bench_${b}_$r.json" cmd="LatticeDash --bench"
    done
    for b in before after; do
        timeout --kill-after=10 300 "$(game "$b")" --bench synth > "$OUT/raw/synth_${b}_$r.json" 2> "$OUT/raw/synth_${b}_$r.err"
        note group=synth build="$b" rep="$r" rc="$?" out="$OUT/raw/synth_${b}_$r.json" cmd="LatticeDash --bench synth"
    done
done

# ---- 8. the after build's own window benchmark (after only) -------------------------------------------
say "--bench window (after only)"
timeout --kill-after=10 300 env DISPLAY=:96 "$(game after)" --bench window > "$OUT/raw/benchwindow_after.json" 2> "$OUT/raw/benchwindow_after.err"
note group=benchwindow build=after rep=1 rc="$?" out="$OUT/raw/benchwindow_after.json" cmd="LatticeDash --bench window"

# ---- 9. peak resident memory over two minutes of play in the window (four at once, displays 96-99) --------
say "two minutes of play in the window ($PLAY_FRAMES frames): $PLAY_REPS turns, four windows at once"
for ((r = 1; r <= PLAY_REPS; r++)); do
    i=0
    for sound in 0 1; do
        for b in before after; do
            label="play_${b}_s${sound}_$r"
            disp=${DISPLAYS[$i]}
            i=$((i + 1))
            data="$(fresh_dir)"
            home="$HOME"; [[ $sound == 1 ]] && home="$SOUND_HOME"
            if [[ $disp == "${DISPLAYS[0]}" ]]; then wrap=(); else wrap=(xvfb-run -n "$disp" -s "$XVFB_SCREEN"); fi
            timeout --kill-after=10 $((PLAY_FRAMES / 60 + 90)) "${wrap[@]}" env HOME="$home" DISPLAY=":$disp" \
                /usr/bin/time -o "$OUT/raw/$label.time" -f "%e %M" "$(game "$b")" --play endless --autopilot --seed 1 --frames "$PLAY_FRAMES" --data-dir "$data" \
                > "$OUT/raw/$label.out" 2> "$OUT/raw/$label.err" &
            CHILDREN+=($!)
        done
    done
    wait
    CHILDREN=()
    for sound in 0 1; do
        for b in before after; do
            note group=play build="$b" rep="$r" sound="$sound" time="$OUT/raw/play_${b}_s${sound}_$r.time" \
                cmd="LatticeDash --play endless --autopilot --seed 1 --frames $PLAY_FRAMES --data-dir D"
        done
    done
done

# ---- 10. screenshots: the plain launch and a run on each map, from both builds; the after build both ways --
say "screenshots"
shot() { # shot BUILD NAME EXTRA... : EXTRA may start with env:NAME=VALUE
    local b=$1 name=$2; shift 2
    local envs=()
    while [[ $# -gt 0 && $1 == env:* ]]; do envs+=("${1#env:}"); shift; done
    timeout --kill-after=10 90 env "${envs[@]}" DISPLAY=:96 "$(game "$b")" --data-dir "$(fresh_dir)" "$@" --screenshot "$OUT/shots/$name.png" > "$OUT/raw/shot_$name.out" 2>&1 \
        || say "screenshot $name failed (see $OUT/raw/shot_$name.out)"
}
for b in before after; do shot "$b" "${b}_launch" --frames 120; done
for map in 1 2 3 4 5 6 7; do
    for b in before after; do shot "$b" "${b}_map$map" --play endless --map "$map" --seed 1 --frames 120; done
done
# On a fresh progress the after build's first endless run opens under its gold-exchange card: these are for
# looking at a run under way (the autopilot presses, so the two builds' pictures are not comparable pixel by pixel).
for map in 1 2 3 4 5 6 7; do
    for b in before after; do shot "$b" "${b}_map${map}_running" --play endless --map "$map" --seed 1 --autopilot --frames 300; done
done
pairs=("$OUT/shots/before_launch.png" "$OUT/shots/after_launch.png")
for map in 1 2 3 4 5 6 7; do pairs+=("$OUT/shots/before_map$map.png" "$OUT/shots/after_map$map.png"); done
if [[ -n "$OLD_DRAW" ]]; then
    envs=()
    for e in "${OLD_ENV[@]}"; do envs+=("env:$e"); done
    shot after "after_old_launch" "${envs[@]}" "${OLD_ARGS[@]}" --frames 120
    pairs+=("$OUT/shots/after_old_launch.png" "$OUT/shots/after_launch.png")
    for map in 1 2 3 4 5 6 7; do
        shot after "after_old_map$map" "${envs[@]}" "${OLD_ARGS[@]}" --play endless --map "$map" --seed 1 --frames 120
        pairs+=("$OUT/shots/after_old_map$map.png" "$OUT/shots/after_map$map.png")
    done
fi
if [[ -n "$IMAGEDIFF" ]]; then
    timeout 300 dotnet "$IMAGEDIFF" "${pairs[@]}" > "$OUT/raw/imagediff.jsonl" 2> "$OUT/raw/imagediff.err"
    # Where the after build's two ways of drawing differ, to look at (black where they are the same).
    if [[ -n "$OLD_DRAW" ]]; then
        for name in launch map1 map2 map3 map4 map5 map6 map7; do
            timeout 60 dotnet "$IMAGEDIFF" --map "$OUT/shots/diff_old_vs_new_$name.png" "$OUT/shots/after_old_$name.png" "$OUT/shots/after_$name.png" > /dev/null 2>> "$OUT/raw/imagediff.err"
        done
    fi
fi

echo "{\"at\":\"end\",\"uptime\":\"$(uptime)\"}" >> "$OUT/raw/load.jsonl"
say "load at the end: $(uptime)"
python3 "$HERE/report.py" "$OUT" "$PERF_BEFORE_NAME ($PERF_BEFORE)" "$PERF_AFTER_NAME ($PERF_AFTER)" || die "report.py failed"
cat "$OUT/report.md"
say "report: $OUT/report.md, raw numbers: $OUT/raw.json, screenshots: $OUT/shots/"
