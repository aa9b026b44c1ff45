#!/usr/bin/env python3
"""Time from process start to the game script's start, over several runs of the built game.

Runs the game (Release build) RUNS times on one virtual display and takes, for each run, the time
from launching the process to the log line "[start] GameMain.Start", and the two start-up times the
launcher logs itself ("AssetBundleManager Initialize use", "LuaVmManager StartUp use"). Between the
game's runs it runs the floor, bench/BareWindow (a bare window presenting its first frame), so that
both see the same machine. Prints each run, the medians and the ratio of the medians.

With --ready-to-run the game is published with its assemblies compiled ahead of time (ready to run)
instead of built, and the time that took is printed.

usage: bench/startup-time.py [--runs N] [--game PATH/Game.dll] [--ready-to-run]
"""
import argparse
import os
import re
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
MARK = "[start] GameMain.Start"
FLOOR_MARK = "[floor] first frame"
BUNDLES = re.compile(r"AssetBundleManager Initialize use (\d+)ms")
LUA = re.compile(r"LuaVmManager StartUp use (\d+)ms")


def build(project, ready_to_run=False):
    name = os.path.basename(project)
    out = os.path.join(tempfile.gettempdir(), "startup-time-" + name + ("-r2r" if ready_to_run else ""))
    began = time.monotonic()
    if ready_to_run:
        publish = os.path.join(out, "publish")
        subprocess.run(["dotnet", "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false",
                        "-p:PublishReadyToRun=true", "-o", publish, "-v", "q"], check=True, stdout=subprocess.DEVNULL)
        path = os.path.join(publish, name + ".dll")
        # The bundles are packed into the build's own folder; the published game reads them beside it.
        packaged = os.path.join(ROOT, "src", "Game", "bin", "Release", "net10.0", "linux-x64", "packaged")
        if os.path.isdir(packaged):
            shutil.copytree(packaged, os.path.join(publish, "packaged"), dirs_exist_ok=True)
    else:
        subprocess.run(["dotnet", "build", project, "-c", "Release", "--artifacts-path", out, "-v", "q"],
                       check=True, stdout=subprocess.DEVNULL)
        path = os.path.join(out, "bin", name, "release", name + ".dll")
    print("%s %s in %.1f s" % ("published ready to run:" if ready_to_run else "built:", name, time.monotonic() - began))
    return path


def run_floor(floor, display):
    env = dict(os.environ, DISPLAY=display)
    began = time.monotonic()
    process = subprocess.Popen(["dotnet", floor], env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    first_frame = None
    for line in process.stdout:
        if first_frame is None and FLOOR_MARK in line:
            first_frame = (time.monotonic() - began) * 1000.0
    process.wait()
    if first_frame is None:
        sys.exit("the floor did not draw its first frame")
    return first_frame


def start_display():
    """A virtual display of its own, so that no run pays for starting one."""
    for number in range(90, 120):
        if os.path.exists(f"/tmp/.X11-unix/X{number}"):
            continue
        server = subprocess.Popen(["Xvfb", f":{number}", "-screen", "0", "1280x720x24"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(1.0)
        if server.poll() is None:
            return server, f":{number}"
    sys.exit("no free display number for Xvfb")


def run_once(game, display, persistent):
    env = dict(os.environ, DISPLAY=display)
    began = time.monotonic()
    process = subprocess.Popen(["dotnet", game, "--frames", "30", "--persistent", persistent], env=env,
                               stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    to_main = None
    lines = []
    for line in process.stdout:
        lines.append(line)
        if to_main is None and MARK in line:
            to_main = (time.monotonic() - began) * 1000.0
    process.wait()
    log = "".join(lines)
    bundles, lua = BUNDLES.search(log), LUA.search(log)
    if to_main is None or bundles is None or lua is None:
        sys.exit("a run did not reach the game script:\n" + log)
    return to_main, int(bundles.group(1)), int(lua.group(1))


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--runs", type=int, default=7)
    parser.add_argument("--game")
    parser.add_argument("--ready-to-run", action="store_true")
    args = parser.parse_args()
    game = args.game or build(os.path.join(ROOT, "src", "Game"), args.ready_to_run)
    floor = build(os.path.join(ROOT, "bench", "BareWindow"))
    server, display = start_display()
    try:
        results, floors = [], []
        with tempfile.TemporaryDirectory() as persistent:
            for i in range(args.runs):
                floors.append(run_floor(floor, display))
                results.append(run_once(game, display, persistent))
                print("run %d: floor %.0f ms; process start to GameMain.Start %.0f ms (bundle manager %d ms, Lua start %d ms)"
                      % ((i + 1, floors[-1]) + results[-1]))
    finally:
        server.terminate()
    medians = [statistics.median(column) for column in zip(*results)]
    floor_median = statistics.median(floors)
    print("median of %d runs: floor (bare window, first frame) %.0f ms; process start to GameMain.Start %.0f ms (ratio %.2f);"
          " bundle manager %.0f ms; Lua start %.0f ms" % ((args.runs, floor_median, medians[0], medians[0] / floor_median) + tuple(medians[1:])))


if __name__ == "__main__":
    main()
