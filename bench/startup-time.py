#!/usr/bin/env python3
"""Time from process start to the game script's start, over several runs of the built game.

Runs the game (Release build) RUNS times on one virtual display and takes, for each run, the time
from launching the process to the log line "[start] GameMain.Start", and the two start-up times the
launcher logs itself ("AssetBundleManager Initialize use", "LuaVmManager StartUp use"). Prints each
run and the medians.

usage: bench/startup-time.py [--runs N] [--game PATH/Game.dll]
"""
import argparse
import os
import re
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
MARK = "[start] GameMain.Start"
BUNDLES = re.compile(r"AssetBundleManager Initialize use (\d+)ms")
LUA = re.compile(r"LuaVmManager StartUp use (\d+)ms")


def build():
    out = os.path.join(tempfile.gettempdir(), "startup-time-build")
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Game"), "-c", "Release", "--artifacts-path", out, "-v", "q"],
                   check=True, stdout=subprocess.DEVNULL)
    return os.path.join(out, "bin", "Game", "release", "Game.dll")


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
    args = parser.parse_args()
    game = args.game or build()
    server, display = start_display()
    try:
        results = []
        with tempfile.TemporaryDirectory() as persistent:
            for i in range(args.runs):
                results.append(run_once(game, display, persistent))
                print("run %d: process start to GameMain.Start %.0f ms (bundle manager %d ms, Lua start %d ms)" % ((i + 1,) + results[-1]))
    finally:
        server.terminate()
    medians = [statistics.median(column) for column in zip(*results)]
    print("median of %d runs: process start to GameMain.Start %.0f ms; bundle manager %.0f ms; Lua start %.0f ms" % ((args.runs,) + tuple(medians)))


if __name__ == "__main__":
    main()
