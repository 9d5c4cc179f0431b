#!/usr/bin/env python3
"""Starts the game on damaged files, one damage at a time, and prints the matrix of what it did.

    bench/damaged-files.py [EXECUTABLE]

Every store (the preferences, the secure values inside them, the save file), settings.json and the two
catalogs are damaged in each way that applies: truncated to half, emptied, zeroed, bits flipped, replaced
by a directory, replaced by a link to nowhere. For each, a copy of a played data folder (and, for the
catalogs, of the assets) is damaged and the game is started headless on it. A cell passes when the game
ended with 0, the log holds exactly one line naming the damaged file (or, for a secure value, its entry),
the damaged bytes are kept (moved aside under a time-stamped name, or left where they were) and every
other file is unchanged. EXECUTABLE defaults to the Debug build; build first. Exits nonzero when a cell fails.
"""
import glob
import hashlib
import json
import os
import shutil
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
EXE = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, "src/Shimmora/bin/Debug/net10.0/Shimmora")
DAMAGES = ["truncated", "emptied", "zeroed", "flipped", "directory", "dangling link"]
CONTENT_DAMAGES = DAMAGES[:4]


def run(data_dir, exe=None, frames=900):
    return subprocess.run([exe or EXE, "--headless", "--offline", "--lang", "en", "--frames", str(frames), "--data-dir", data_dir],
                          capture_output=True, text=True, timeout=120)


def damage_bytes(content, kind):
    if kind == "truncated":
        return content[: len(content) // 2]
    if kind == "emptied":
        return b""
    if kind == "zeroed":
        return bytes(len(content))
    flipped = bytearray(content)
    for at in range(len(flipped) // 3, len(flipped), max(1, len(flipped) // 7)):
        flipped[at] ^= 0x5A
    return bytes(flipped)


def damage_file(path, kind):
    if kind in CONTENT_DAMAGES:
        with open(path, "rb") as f:
            content = f.read()
        bad = damage_bytes(content, kind)
        with open(path, "wb") as f:
            f.write(bad)
        return bad
    os.remove(path)
    if kind == "directory":
        os.mkdir(path)
        with open(os.path.join(path, "keep.txt"), "w") as f:
            f.write("somebody else's folder")
    else:
        os.symlink(path + ".nowhere/gone", path)
    return None


def damage_secure_value(prefs_path, kind):
    """Damages the value of every encrypted entry; the file stays valid JSON. Returns the damaged values by name."""
    with open(prefs_path, encoding="utf-8") as f:
        doc = json.load(f)
    damaged = {}
    for name, entry in doc["entries"].items():
        if len(name) != 32 or entry["type"] != "string":
            continue
        value = entry["value"]
        if kind == "truncated":
            bad = value[: len(value) // 2]
        elif kind == "emptied":
            bad = ""
        elif kind == "zeroed":
            bad = "A" * len(value)
        else:
            middle = len(value) // 2
            bad = value[:middle] + ("B" if value[middle] != "B" else "C") + value[middle + 1:]
        entry["value"] = bad
        damaged[name] = bad
    with open(prefs_path, "w", encoding="utf-8") as f:
        json.dump(doc, f, indent=2, ensure_ascii=False)
    return damaged


def snapshot(folder):
    hashes = {}
    for path in glob.glob(os.path.join(folder, "**", "*"), recursive=True):
        if os.path.relpath(path, folder).split(os.sep)[0] in ("app", "cache") or "Resources" in path:
            continue
        if os.path.isfile(path) and not os.path.islink(path) and not path.endswith(".log"):
            with open(path, "rb") as f:
                hashes[os.path.relpath(path, folder)] = hashlib.sha256(f.read()).hexdigest()
    return hashes


def lines_naming(output, needle):
    return [line for line in output.splitlines() if needle in line and ("[error]" in line or "[warning]" in line)]


def make_fixture(work):
    """A played data folder: one game, one slot, gold and a coupon user id, run twice so every store has its
    previous copy."""
    game = os.path.join(work, "fixture")
    trials = os.path.join(ROOT, "bench/Shimmora.Trials/bin/Debug/net10.0/Shimmora.Trials")
    if not os.path.exists(trials):
        sys.exit("build bench/Shimmora.Trials first (it plays the fixture)")
    # a short played session of the kill trials' game, without a coupon server
    subprocess.run([trials, "child", "--data", game, "--journal", os.path.join(work, "journal.txt"),
                    "--servers", "http://127.0.0.1:1/", "--seed", "3", "--actions", "40"],
                   capture_output=True, text=True, timeout=600)
    for _ in range(2):
        run(game)
    return game


def main():
    work = tempfile.mkdtemp(prefix="damaged-files.")
    fixture = make_fixture(work)
    assets = os.path.join(os.path.dirname(EXE), "assets")
    results = []
    targets = [("prefs.json", "data/prefs.json"), ("secure value", "data/prefs.json"), ("save.json", "data/save.json"),
               ("settings.json", "data/settings.json"),
               ("CategoryManData.json", "assets/data/CategoryManData.json"), ("CategoryGirlData.json", "assets/data/CategoryGirlData.json")]
    for label, relative in targets:
        for kind in DAMAGES:
            if label == "secure value" and kind not in CONTENT_DAMAGES:
                continue
            case = os.path.join(work, f"{label}-{kind}".replace(" ", "_"))
            shutil.copytree(fixture, case, symlinks=True)
            exe = None
            if relative.startswith("assets/"):
                # the catalogs are read-only data installed with the game: the game runs from a folder of
                # its own (its program copied, the libraries linked) beside a copy of the assets, whose
                # images are linked too; it finds the assets next to itself or up the tree
                copy = os.path.join(case, "assets")
                os.makedirs(os.path.join(copy, "data"))
                os.symlink(os.path.join(ROOT, "assets/Resources"), os.path.join(copy, "Resources"))
                for name in os.listdir(os.path.join(ROOT, "assets/data")):
                    shutil.copy(os.path.join(ROOT, "assets/data", name), os.path.join(copy, "data", name))
                app = os.path.join(case, "app")
                os.makedirs(app)
                built = os.path.dirname(os.path.abspath(EXE))
                for name in os.listdir(built):
                    # the host takes its base folder from where the program's own files really are
                    if name.startswith(os.path.basename(EXE) + ".") or name == os.path.basename(EXE):
                        shutil.copy(os.path.join(built, name), os.path.join(app, name))
                    else:
                        os.symlink(os.path.join(built, name), os.path.join(app, name))
                exe = os.path.join(app, os.path.basename(EXE))
            target = os.path.join(case, relative)
            before = snapshot(case)
            needle = target
            if label == "secure value":
                bad_values = damage_secure_value(target, kind)
                before = snapshot(case)
                needle = None
            else:
                bad = damage_file(target, kind)
            # 15 seconds: the catalogs and the style are read when the game screen is built, seconds after the start
            result = run(case, exe)
            output = result.stdout + result.stderr
            problems = []
            if result.returncode != 0:
                problems.append(f"exit {result.returncode}")
            if label == "secure value":
                with open(target, encoding="utf-8") as f:
                    entries = json.load(f)["entries"]
                if any(entries.get(name, {}).get("value") != bad for name, bad in bad_values.items()):
                    problems.append("a damaged value was overwritten")
                named = [line for line in output.splitlines() if ("[warning]" in line or "[error]" in line) and ("prefs.json" in line)]
            else:
                named = lines_naming(output, needle)
                if kind in CONTENT_DAMAGES:
                    aside = glob.glob(target + ".damaged-*")
                    if relative.startswith("assets/"):
                        with open(target, "rb") as f:
                            if f.read() != bad:
                                problems.append("the damaged catalog was changed")
                    elif len(aside) != 1:
                        problems.append(f"{len(aside)} copies moved aside")
                    else:
                        with open(aside[0], "rb") as f:
                            if f.read() != bad:
                                problems.append("the copy moved aside is not the damaged bytes")
                elif kind == "directory":
                    if not os.path.isfile(os.path.join(target, "keep.txt")):
                        problems.append("the directory in the way was changed")
                elif not os.path.islink(target):
                    problems.append("the link was replaced")
            if len(named) != 1:
                problems.append(f"{len(named)} log lines name it")
            after = snapshot(case)
            changed = sorted(k for k in before if k in after and before[k] != after[k]
                             and not k.startswith(os.path.relpath(target, case)))
            gone = sorted(k for k in before if k not in after and not k.startswith(os.path.relpath(target, case)))
            if changed:
                problems.append("changed: " + ", ".join(changed))
            if gone:
                problems.append("gone: " + ", ".join(gone))
            results.append((label, kind, problems, named))
            print(f"{label:22} {kind:14} {'ok' if not problems else 'FAIL: ' + '; '.join(problems)}", flush=True)
            if named and os.environ.get("SHOW_LINES"):
                for line in named:
                    print("    " + line[:300])
    failed = [r for r in results if r[2]]
    print(f"cells: {len(results)}  ok: {len(results) - len(failed)}  failed: {len(failed)}  (work folder {work})")
    sys.exit(1 if failed else 0)


main()
