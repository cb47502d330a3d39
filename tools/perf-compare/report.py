#!/usr/bin/env python3
"""Turns compare.sh's raw runs into the side-by-side table (report.md) and one JSON of every number (raw.json).

    report.py OUT_DIR BEFORE_LABEL AFTER_LABEL

Reads OUT_DIR/raw/manifest.jsonl (one line per measured run, pointing at its files), the frame logs the
preloaded shim wrote (one line per presented frame: ns since load, process CPU us, picture 0/1, width, height),
/usr/bin/time's "%e %M" files, the games' JSON output and ImageDiff's lines.
"""
import json
import os
import statistics
import sys

BUILDS = ("before", "after")
CPU_STRETCH = (300, 900)  # presented frames over which processor time per frame is taken
FIRST_FRAMES = 10


def read_presents(path):
    """The presented frames of one run: a list of (ms since load, process cpu ms, has picture)."""
    frames = []
    try:
        with open(path) as f:
            for line in f:
                parts = line.split()
                if len(parts) >= 3:
                    frames.append((int(parts[0]) / 1e6, int(parts[1]) / 1e3, parts[2] == "1"))
    except OSError:
        pass
    return frames


def intervals(frames, first, last):
    """Durations between consecutive presented frames first..last (indices into frames)."""
    return [frames[i][0] - frames[i - 1][0] for i in range(max(first, 1), min(last, len(frames) - 1) + 1)]


def first_picture_ms(frames):
    return next((t for t, _, pic in frames if pic), None)


def first_render_ms(frames):
    """The slowest of the first ten frames' durations, counted from the first presented frame."""
    d = intervals(frames, 1, FIRST_FRAMES)
    return max(d) if len(d) == FIRST_FRAMES else None


def longest_frame_ms(frames):
    d = intervals(frames, 1, len(frames) - 1)
    return max(d) if d else None


def cpu_in_longest_frame_ms(frames):
    """The whole process's processor time during its longest frame: far above the frame's own length when
    worker threads (synthesis, say) ran beside it."""
    d = intervals(frames, 1, len(frames) - 1)
    if not d:
        return None
    i = d.index(max(d)) + 1
    return frames[i][1] - frames[i - 1][1]


def cpu_per_frame(frames):
    lo, hi = CPU_STRETCH
    if len(frames) <= hi:
        return None, None
    cpu = (frames[hi][1] - frames[lo][1]) / (hi - lo)
    fps = (hi - lo) / ((frames[hi][0] - frames[lo][0]) / 1000)
    return cpu, fps


def read_time(path):
    """/usr/bin/time's '%e %M': wall seconds and peak resident MiB."""
    try:
        with open(path) as f:
            wall, kb = f.read().split()[:2]
        return float(wall), int(kb) / 1024
    except (OSError, ValueError):
        return None, None


def read_json_lines(path):
    out = []
    try:
        with open(path) as f:
            for line in f:
                line = line.strip()
                if line.startswith("{"):
                    try:
                        out.append(json.loads(line))
                    except json.JSONDecodeError:
                        pass
    except OSError:
        pass
    return out


def summary(values):
    values = [v for v in values if v is not None]
    if not values:
        return None
    return {"median": statistics.median(values), "min": min(values), "max": max(values), "n": len(values), "values": values}


def fmt_number(v, unit):
    if unit == "B":
        return f"{v:,.0f} B" if v == int(v) else f"{v:,.1f} B"
    if unit == "s":
        return f"{v:.2f} s"
    if unit == "GB":
        return f"{v:.2f} GB"
    if unit == "x":
        return f"{v:.1f}×"
    if unit in ("", "fps"):
        return f"{v:,.0f}" + (" fps" if unit == "fps" else "")
    return f"{v:,.0f} {unit}" if abs(v) >= 100 else f"{v:,.1f} {unit}"


def fmt_summary(s, unit):
    if s is None:
        return None
    if s["n"] == 1 or s["min"] == s["max"]:
        return f"{fmt_number(s['median'], unit)} (n={s['n']})"
    return f"{fmt_number(s['median'], unit)} ({fmt_number(s['min'], unit)}–{fmt_number(s['max'], unit)}, n={s['n']})"


class Table:
    def __init__(self):
        self.rows = []
        self.figures = {}

    def add(self, key, what, unit, values, target, limit, command, notes=None, met_on="median"):
        """values: {build: list of numbers}; limit: the after build meets the target when its median (or worst)
        is below it; notes: {build: text} for a build that cannot give the figure."""
        notes = notes or {}
        cells, sums = {}, {}
        for b in BUILDS:
            sums[b] = summary(values.get(b, []))
            cells[b] = fmt_summary(sums[b], unit) or notes.get(b, "not measured")
        met = "—"
        if limit is not None and sums["after"] is not None:
            v = sums["after"]["max"] if met_on == "worst" else sums["after"]["median"]
            met = "yes" if v < limit else "no"
        self.rows.append((what, cells["before"], cells["after"], target, met, command))
        self.figures[key] = {"what": what, "unit": unit, "target": target, "limit": limit, "met": met, "command": command,
                             **{b: sums[b] for b in BUILDS}, "notes": notes}

    def markdown(self):
        lines = ["| what | before | after | target | met? | command |", "|---|---|---|---|---|---|"]
        for row in self.rows:
            lines.append("| " + " | ".join(str(c).replace("|", "\\|") for c in row) + " |")
        return "\n".join(lines)


def bench_window_rows(t, by, rc_ok, cmd_of):
    """The after build's --bench window: one line a scene, or two (drawn lean, the default, and whole) once it
    measures both ways; the lean lines meet the targets, the whole ones show what the old way cost."""
    lines = []
    for r in by.get("benchwindow", []):
        if rc_ok(r):
            lines += [x for x in read_json_lines(r["out"]) if "cpu_ms_per_frame" in x]
    no_bw = {"before": "n/a: no --bench window"}
    for drawing, suffix, limits in ((None, "", True), ("whole", " drawn whole (the old way)", False)):
        pick = [x for x in lines if x.get("drawing", "lean") != "whole"] if drawing is None else [x for x in lines if x.get("drawing") == "whole"]
        if drawing and not pick:
            continue
        t.add(f"bench_window_cpu_ms{'_' + drawing if drawing else ''}", f"--bench window: cpu_ms_per_frame, uncapped (menu and maps 1–7){suffix}", "ms",
              {"before": [], "after": [x["cpu_ms_per_frame"] for x in pick]}, "< 12 ms" if limits else "—", 12 if limits else None, cmd_of("benchwindow"), no_bw)
        t.add(f"bench_window_first_render_ms{'_' + drawing if drawing else ''}", f"--bench window: first_render_ms (menu and maps 1–7){suffix}", "ms",
              {"before": [], "after": [x["first_render_ms"] for x in pick]}, "< 30 ms" if limits else "—", 30 if limits else None, cmd_of("benchwindow"), no_bw)


def main(out, before_label, after_label):
    raw = os.path.join(out, "raw")
    runs = read_json_lines(os.path.join(raw, "manifest.jsonl"))
    by = {}
    for r in runs:
        by.setdefault(r["group"], []).append(r)
    t = Table()
    problems = []

    def rc_ok(r):
        if r.get("rc", "0") not in ("0", ""):
            problems.append(f"{r['group']} {r['build']} turn {r.get('rep')}{' map ' + r['map'] if 'map' in r else ''}: exit {r['rc']}")
            return False
        return True

    def cmd_of(group):
        return "`" + by[group][0]["cmd"] + "`" if by.get(group) else "—"

    # Launch to the first picture, the black window, the first render of the plain launch.
    pic, shown, render = {b: [] for b in BUILDS}, {b: [] for b in BUILDS}, {b: [] for b in BUILDS}
    for r in by.get("launch", []):
        frames = read_presents(r["present"])
        if not rc_ok(r) or not frames:
            continue
        pic[r["build"]].append(first_picture_ms(frames))
        shown[r["build"]].append(frames[0][0])
        render[r["build"]].append(first_render_ms(frames))
    t.add("launch_first_picture_ms", "launch to the first picture (plain launch, warm; first presented frame with non-black pixels)", "ms", pic,
          "< 250 ms", 250, cmd_of("launch"))
    t.add("launch_window_shown_ms", "launch to the window's first frame, black or not", "ms", shown, "—", None, cmd_of("launch"))

    # The after build's own report; the before build had none (and no menu).
    menu, first = {b: [] for b in BUILDS}, {b: [] for b in BUILDS}
    for r in by.get("startup", []):
        if r["build"] == "before":
            continue
        rep = read_json_lines(r["out"])
        if not rc_ok(r) or not rep:
            continue
        rep = rep[-1]
        menu[r["build"]].append(rep.get("runtime_to_main_ms", 0) + rep["menu_interactive_ms"])
        first[r["build"]].append(rep.get("runtime_to_main_ms", 0) + rep["first_frame_ms"])
    no_menu = {"before": "n/a: no main menu (its plain launch plays a run) and no --startup-report"}
    t.add("menu_interactive_ms", "launch to an interactive main menu (its own report: runtime start + menu_interactive_ms)", "ms", menu,
          "< 500 ms", 500, cmd_of("startup"), no_menu)
    t.add("startup_first_frame_ms", "launch to the first frame by its own report (runtime start + first_frame_ms)", "ms", first,
          "< 250 ms", 250, cmd_of("startup"), no_menu)
    t.add("first_render_launch_ms", "first render, plain launch: slowest of the first ten frames (each from the frame presented before it, from the window's first frame on)", "ms", render, "< 30 ms", 30, cmd_of("launch"))

    # A run's start on each map, silent and with a sound device.
    run_render, longest = {b: [] for b in BUILDS}, {(b, s): [] for b in BUILDS for s in "01"}
    longest_cpu = {b: [] for b in BUILDS}
    for r in by.get("maprun", []):
        frames = read_presents(r["present"])
        if not rc_ok(r) or not frames:
            continue
        if r["sound"] == "0":
            run_render[r["build"]].append(first_render_ms(frames))
        longest[(r["build"], r["sound"])].append(longest_frame_ms(frames))
        if r["sound"] == "1":
            longest_cpu[r["build"]].append(cpu_in_longest_frame_ms(frames))
    t.add("first_render_run_ms", "first render, a run's start on maps 1–7 (no sound device): slowest of the first ten frames", "ms", run_render,
          "< 30 ms", 30, cmd_of("maprun"))

    # --bench synth: per score, the median over the turns; the row gives the median over scores.
    synth = {b: {} for b in BUILDS}
    for r in by.get("synth", []):
        if not rc_ok(r):
            continue
        for line in read_json_lines(r["out"]):
            if "score" in line:
                synth[r["build"]].setdefault(line["score"], []).append(line)
    def per_score(b, field):
        return [statistics.median(x[field] for x in lines) for lines in synth[b].values() if all(field in x for x in lines)]
    fastest = {b: min(per_score(b, "all_cores_ms"), default=None) for b in BUILDS}
    music_target = "never on the frame loop's path"
    worst = {b: longest[(b, "1")] for b in BUILDS}
    limit = fastest["after"]
    t.add("music_first_use_longest_frame_ms",
          f"music at first use of a map: longest frame of a run's first 150 on maps 1–7, with a sound device; met when the worst run's is "
          f"shorter than the build's fastest score on every core (before {fastest['before'] or 0:.0f} ms, after {fastest['after'] or 0:.0f} ms)", "ms", worst,
          music_target, limit, cmd_of("maprun") + " with a sound device", met_on="worst")
    t.add("music_longest_frame_cpu_ms", "the same runs: the whole process's processor time during that longest frame", "ms",
          longest_cpu, "—", None, cmd_of("maprun") + " with a sound device")
    t.add("run_start_longest_frame_silent_ms", "the same runs without a sound device: longest frame", "ms",
          {b: longest[(b, "0")] for b in BUILDS}, "—", None, cmd_of("maprun"))
    t.add("synth_all_cores_ms", "--bench synth: one score on every core (median of the scores)", "ms",
          {b: per_score(b, "all_cores_ms") for b in BUILDS}, "—", None, cmd_of("synth"))
    t.add("synth_one_thread_ms", "--bench synth: one score on one thread (median of the scores)", "ms",
          {b: per_score(b, "one_thread_ms") for b in BUILDS}, "—", None, cmd_of("synth"))
    t.add("synth_speedup", "--bench synth: one thread ÷ every core (median of the scores)", "x",
          {b: [s["one_thread_ms"] / s["all_cores_ms"] for lines in synth[b].values() for s in lines if s.get("all_cores_ms")] for b in BUILDS},
          "—", None, cmd_of("synth"))
    t.add("synth_cache_read_ms", "--bench synth: one score read back from the music cache, a later use's cost (median of the scores)", "ms",
          {b: per_score(b, "cache_read_ms") for b in BUILDS}, "—", None, cmd_of("synth"), {"before": "n/a: no music cache"})
    t.add("synth_allocated_mb", "--bench synth: megabytes one render allocates on the managed heap (median of the scores)", "MB",
          {b: per_score(b, "allocated_mb") for b in BUILDS}, "—", None, cmd_of("synth"),
          {"before": "not reported by its --bench synth"})
    # A build whose working space lives outside the managed heap reports it here, not in the row above.
    t.add("synth_working_mb", "--bench synth: the most megabytes one render's working space outside the managed heap holds at once (median of the scores)", "MB",
          {b: per_score(b, "working_mb") for b in BUILDS}, "—", None, cmd_of("synth"),
          {b: "not reported by its --bench synth (all its working space is in the row above)" for b in BUILDS})

    # --verify-levels.
    wall, rss, alloc, gen2 = ({b: [] for b in BUILDS} for _ in range(4))
    for r in by.get("verify", []):
        if not rc_ok(r):
            continue
        w, m = read_time(r["time"])
        wall[r["build"]].append(w)
        rss[r["build"]].append(m)
        gc = read_json_lines(r["gc"])
        if gc:
            alloc[r["build"]].append(gc[-1]["allocated_bytes"] / 1e9)
            gen2[r["build"]].append(gc[-1]["gen2_collections"])
    t.add("verify_levels_s", "--verify-levels: wall time", "s", wall, "< 7 s", 7, cmd_of("verify"))
    t.add("verify_levels_peak_mib", "--verify-levels: peak resident memory", "MiB", rss, "< 170 MiB", 170, cmd_of("verify"))
    t.add("verify_levels_allocated_gb", "--verify-levels: allocated by the whole process (startup hook)", "GB", alloc, "—", None,
          cmd_of("verify") + " with DOTNET_STARTUP_HOOKS=GcHook.dll")
    t.add("verify_levels_gen2", "--verify-levels: full (gen 2) collections, the game's own GC.Collect calls among them", "", gen2, "—", None,
          cmd_of("verify") + " with DOTNET_STARTUP_HOOKS=GcHook.dll")

    # Two minutes of play in the window.
    for sound, what in (("0", "no sound device"), ("1", "with a sound device")):
        vals = {b: [] for b in BUILDS}
        for r in by.get("play", []):
            if r["sound"] == sound:
                vals[r["build"]].append(read_time(r["time"])[1])
        t.add(f"play_window_peak_mib_sound{sound}", f"peak resident memory, window, two minutes of play ({what})", "MiB", vals,
              "< 160 MiB", 160, cmd_of("play") + ("" if sound == "0" else " with a sound device"))

    vals = {b: [read_time(r["time"])[1] for r in by.get("autoplay", []) if r["build"] == b] for b in BUILDS}
    t.add("autoplay_peak_mib", "peak resident memory, headless 3,000-block autoplay", "MiB", vals, "< 64 MiB", 64, cmd_of("autoplay"))

    # Processor time per window frame.
    cpu, fps = {b: [] for b in BUILDS}, {b: [] for b in BUILDS}
    for r in by.get("cpu", []):
        frames = read_presents(r["present"])
        if not rc_ok(r):
            continue
        c, f = cpu_per_frame(frames)
        cpu[r["build"]].append(c)
        fps[r["build"]].append(f)
    t.add("cpu_ms_per_window_frame", "whole-process CPU per window frame, an autopilot run on map 1 at the default 60 fps cap (software GL)", "ms",
          cpu, "< 12 ms", 12, cmd_of("cpu"))
    t.add("window_fps", "frames a second over that stretch", "fps", fps, "—", None, cmd_of("cpu"))
    if by.get("cpu_old"):
        old_cpu = {"before": [], "after": []}
        for r in by["cpu_old"]:
            if rc_ok(r):
                old_cpu["after"].append(cpu_per_frame(read_presents(r["present"]))[0])
        t.add("cpu_ms_per_window_frame_old_way", "the same run, the after build drawn the old way", "ms", old_cpu, "—", None,
              cmd_of("cpu_old"), {"before": "—"})
    bench_window_rows(t, by, rc_ok, cmd_of)

    # Interface allocation from --bench.
    bench = {b: [] for b in BUILDS}
    for r in by.get("bench", []):
        if rc_ok(r):
            lines = read_json_lines(r["out"])
            if lines:
                bench[r["build"]].append(lines[-1])
    for field, what in (("layout_bytes_per_frame", "idle interface: a still screen of layout groups"),
                        ("pointer_held_bytes_per_frame", "idle interface: the pointer held on a button"),
                        ("pointer_drag_bytes_per_frame", "interface: dragging a scroll view"),
                        ("menu_idle_bytes_per_frame", "idle interface: the main menu left alone"),
                        ("list_scroll_bytes_per_frame", "interface: a 10,000-item list scrolled"),
                        ("bytes_allocated_per_frame", "frame loop, 1,000 live objects")):
        vals = {b: [x[field] for x in bench[b] if field in x] for b in BUILDS}
        notes = {b: "not in its --bench" for b in BUILDS if not vals[b]}
        t.add(f"bench_{field}", f"{what} (--bench {field})", "B", vals, "0", 0.5, cmd_of("bench"), notes)

    # Screenshots.
    diffs = read_json_lines(os.path.join(raw, "imagediff.jsonl"))
    old_draw = ""
    try:
        with open(os.path.join(raw, "old_draw.txt")) as f:
            old_draw = f.read().strip()
    except OSError:
        pass
    shot_lines = ["| pair | max channel difference | mean | share of pixels over 8 |", "|---|---|---|---|"]
    for d in diffs:
        shot_lines.append(f"| {os.path.basename(d['before'])} vs {os.path.basename(d['after'])} | {d['max']} | {d['mean']:.4f} | {d['share_over_8']:.5f} |")
    shots_note = ("Before and after differ wholesale where the interface changed (the after build's plain launch is its main "
                  "menu, its run has another HUD and, on a fresh progress, the gold card over the first run); the after build drawn "
                  "both ways is the picture check. `*_running.png` are runs under way, to look at; `diff_old_vs_new_*.png` paint "
                  "where the two ways differ.\n" + ("" if old_draw else
                  "\nThe after build has no switch to draw the old way (none found in its README; set OLD_DRAW to name one), "
                  "so only before and after are compared.\n"))

    loads = read_json_lines(os.path.join(raw, "load.jsonl"))
    load_text = "\n".join(f"- {x['at']}: `{x['uptime'].strip()}`" for x in loads)
    report = [
        f"# Before and after\n\nbefore: {before_label}\n\nafter: {after_label}\n\nmachine load (uptime):\n{load_text}\n",
        "Medians over the turns, with the range and the number of values (n); `D` is a fresh data folder for each run, "
        "`LatticeDash` each build's `app/bin/Release/net10.0/LatticeDash`. Window runs are under Xvfb (software GL); frames are "
        "timestamped by a preloaded shim at the software renderer's XShmPutImage/XPutImage. \"met?\" is judged on the after build.\n",
        t.markdown(),
        "\n## Screenshots (ImageDiff)\n",
        ("Drawn the old way with: `" + old_draw + "`\n\n" if old_draw else "") + shots_note,
        "\n".join(shot_lines) if diffs else "No screenshots compared.",
    ]
    if problems:
        report.append("\n## Runs that failed\n\n" + "\n".join(f"- {p}" for p in problems))
    with open(os.path.join(out, "report.md"), "w") as f:
        f.write("\n".join(report) + "\n")
    with open(os.path.join(out, "raw.json"), "w") as f:
        json.dump({"before": before_label, "after": after_label, "load": loads, "figures": t.figures, "screenshots": diffs,
                   "old_draw": old_draw, "failed_runs": problems, "runs": runs}, f, indent=1)
    return 0


if __name__ == "__main__":
    if len(sys.argv) != 4:
        print("usage: report.py OUT_DIR BEFORE_LABEL AFTER_LABEL", file=sys.stderr)
        sys.exit(2)
    sys.exit(main(*sys.argv[1:]))
