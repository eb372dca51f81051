#!/usr/bin/env python3
"""A stand-in for KataGo's analysis engine, speaking its JSON-lines protocol.

Run as: fake_katago.py analysis -model FILE -config FILE
The config file is read like KataGo's ("key = value"); besides reportAnalysisWinratesAs it knows
  fakeLog = PATH        append every query line received
  fakeHangKomi = X      never answer a query with this komi (a stuck search)
Answers are derived from the stones so that tests can check orientation and signs:
ownership is +1 at black stones and -1 at white stones, scoreLead is black stones - white stones - komi.
"""
import json, math, os, select, sys

COLS = "ABCDEFGHJKLMNOPQRST"

def read_config(path):
    cfg = {}
    with open(path) as f:
        for line in f:
            line = line.split("#", 1)[0].strip()
            if "=" in line:
                k, v = line.split("=", 1)
                cfg[k.strip()] = v.strip()
    return cfg

def batches():
    """Yields query lines; queries that arrive close together are answered last-first, as a
    multi-threaded engine may finish them out of order."""
    fd = sys.stdin.fileno()
    buf = b""
    while True:
        ready = []
        while True:
            r, _, _ = select.select([fd], [], [], 0.05 if ready or buf else None)
            if not r:
                break
            chunk = os.read(fd, 65536)
            if not chunk:
                for l in reversed(ready):
                    yield l
                if buf:
                    yield buf.decode()
                return
            buf += chunk
            *lines, buf = buf.split(b"\n")
            ready.extend(l.decode() for l in lines)
        for l in reversed(ready):
            yield l

def main():
    args = sys.argv[1:]
    if not args or args[0] != "analysis" or "-model" not in args or "-config" not in args:
        print("usage: analysis -model FILE -config FILE", file=sys.stderr)
        return 2
    cfg = read_config(args[args.index("-config") + 1])
    report = cfg.get("reportAnalysisWinratesAs", "BLACK").upper()
    log = cfg.get("fakeLog")
    hang = float(cfg["fakeHangKomi"]) if "fakeHangKomi" in cfg else None
    print("fake analysis engine ready", file=sys.stderr, flush=True)
    for line in batches():
        line = line.strip()
        if not line:
            continue
        if log:
            with open(log, "a") as f:
                f.write(line + "\n")
        try:
            q = json.loads(line)
        except ValueError:
            print(json.dumps({"error": "Could not parse json"}), flush=True)
            continue
        qid = q.get("id")
        if q.get("action") == "terminate":
            print(json.dumps({"id": qid, "action": "terminate", "terminateId": q.get("terminateId")}), flush=True)
            continue
        missing = [k for k in ("id", "moves", "rules", "komi", "boardXSize", "boardYSize") if k not in q]
        if missing:
            print(json.dumps({"id": qid, "error": "Missing field " + missing[0]}), flush=True)
            continue
        if hang is not None and abs(q["komi"] - hang) < 1e-9:
            continue
        n = q["boardXSize"]
        board = {}
        for i, (colour, point) in enumerate(q["moves"]):
            expected = "B" if i % 2 == 0 else "W"
            if colour != expected:
                print(json.dumps({"id": qid, "error": "Illegal move %d: colours do not alternate" % i}), flush=True)
                break
            if point != "pass":
                board[(n - int(point[1:]), COLS.index(point[0]))] = 1 if colour == "B" else -1
        else:
            to_move = "B" if len(q["moves"]) % 2 == 0 else "W"
            lead_black = sum(board.values()) - q["komi"]
            win_black = 1 / (1 + math.exp(-lead_black / 5))
            own_black = [float(board.get((r, c), 0)) for r in range(n) for c in range(n)]
            flip = report == "WHITE" or (report == "SIDETOMOVE" and to_move == "W")
            s = -1 if flip else 1
            empties = [(r, c) for r in range(n) for c in range(n) if (r, c) not in board]
            infos = []
            for order, (r, c) in enumerate(empties[:12]):
                infos.append({"move": COLS[c] + str(n - r), "visits": 120 - 10 * order, "order": order,
                              "winrate": 0.5 + s * (win_black - 0.5), "scoreLead": s * lead_black,
                              "prior": round(0.3 / (order + 1), 4), "pv": [COLS[c] + str(n - r)]})
            infos.append({"move": "pass", "visits": 0, "order": len(infos), "winrate": 0.5, "scoreLead": 0.0, "prior": 0.0, "pv": []})
            ans = {"id": qid, "isDuringSearch": False, "turnNumber": len(q["moves"]), "moveInfos": infos,
                   "rootInfo": {"winrate": 0.5 + s * (win_black - 0.5), "scoreLead": s * lead_black,
                                "visits": q.get("maxVisits", 0), "currentPlayer": to_move}}
            if q.get("includeOwnership"):
                ans["ownership"] = [s * v for v in own_black]
            # A progress line first, as KataGo sends with reportDuringSearchEvery.
            print(json.dumps({"id": qid, "isDuringSearch": True, "moveInfos": [], "rootInfo": {"winrate": 0.5, "scoreLead": 0.0}}), flush=True)
            print(json.dumps(ans), flush=True)
    return 0

if __name__ == "__main__":
    sys.exit(main())
