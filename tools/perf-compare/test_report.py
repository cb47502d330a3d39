"""The table's arithmetic on small fixtures: python3 -m unittest tools/perf-compare/test_report.py"""
import json
import os
import sys
import tempfile
import unittest

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import report  # noqa: E402


def present_log(folder, name, frames):
    """frames: (ms since load, process cpu ms, has picture)."""
    path = os.path.join(folder, name)
    with open(path, "w") as f:
        for ms, cpu, pic in frames:
            f.write(f"{int(ms * 1e6)} {int(cpu * 1e3)} {1 if pic else 0} 576 960\n")
    return path


class ReportTests(unittest.TestCase):
    def test_frame_figures_count_from_the_black_window_on(self):
        # A black window at 100 ms, the first picture 400 ms later, then 60 fps with one 50 ms hitch at frame 8.
        frames = [(100, 10, False), (500, 300, True)]
        t = 500
        for i in range(2, 1000):
            t += 50 if i == 8 else 16.7
            frames.append((t, 300 + i * 5, True))
        with tempfile.TemporaryDirectory() as d:
            parsed = report.read_presents(present_log(d, "a.present", frames))
        self.assertAlmostEqual(report.first_picture_ms(parsed), 500, places=3)
        self.assertAlmostEqual(report.first_render_ms(parsed), 400, places=3)
        self.assertAlmostEqual(report.longest_frame_ms(parsed), 400, places=3)
        self.assertAlmostEqual(report.cpu_in_longest_frame_ms(parsed), 290, places=3)
        cpu, fps = report.cpu_per_frame(parsed)
        self.assertAlmostEqual(cpu, 5, places=3)
        self.assertAlmostEqual(fps, 1000 / 16.7, places=1)

    def test_a_run_too_short_for_a_figure_gives_none(self):
        frames = [(i * 16.7, i, True) for i in range(8)]
        self.assertIsNone(report.first_render_ms(frames))
        self.assertEqual(report.cpu_per_frame(frames), (None, None))
        self.assertIsNone(report.first_picture_ms([(1, 1, False)]))

    def test_met_is_judged_on_the_after_median_or_its_worst_and_failed_runs_are_listed(self):
        with tempfile.TemporaryDirectory() as out:
            raw = os.path.join(out, "raw")
            os.makedirs(raw)
            runs = []
            for b, walls, rcs in (("before", ["21.0 450000", "22.0 460000"], ["0", "0"]),
                                  ("after", ["6.0 80000", "9.0 90000", "5.0 70000"], ["0", "0", "1"])):
                for i, (w, rc) in enumerate(zip(walls, rcs)):
                    time_file = os.path.join(raw, f"v_{b}_{i}.time")
                    with open(time_file, "w") as f:
                        f.write(w + "\n")
                    runs.append({"group": "verify", "build": b, "rep": str(i), "rc": rc, "time": time_file,
                                 "gc": os.path.join(raw, "none"), "cmd": "LatticeDash --verify-levels --data-dir D"})
            with open(os.path.join(raw, "manifest.jsonl"), "w") as f:
                f.writelines(json.dumps(r) + "\n" for r in runs)
            self.assertEqual(report.main(out, "b", "a"), 0)
            with open(os.path.join(out, "raw.json")) as f:
                result = json.load(f)
        wall = result["figures"]["verify_levels_s"]
        # The failed after run is left out: two values, median 7.5, not under 7.
        self.assertEqual(wall["after"]["values"], [6.0, 9.0])
        self.assertEqual(wall["before"]["median"], 21.5)
        self.assertEqual(wall["met"], "no")
        self.assertEqual(result["figures"]["verify_levels_peak_mib"]["met"], "yes")
        self.assertEqual(result["failed_runs"], ["verify after turn 2: exit 1"])


if __name__ == "__main__":
    unittest.main()
