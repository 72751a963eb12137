#!/usr/bin/env python3
"""Plays the World campaign's first country through the automation bridge, in the window and without automatic
answers, ending each turn and closing every box the computers' turn shows by clicking its button as a player
does; prints the boxes closed in each turn and their median over turns 8-30.

    dotnet build -c Release src/App
    xvfb-run -a python3 tools/bridge/count_boxes.py src/App/bin/Release/net10.0/Flaglings.dll 22
"""
import json
import statistics
import subprocess
import sys
import tempfile


def main() -> None:
    dll, turns = sys.argv[1], int(sys.argv[2])
    data = tempfile.mkdtemp(prefix="flaglings-boxes-")
    game = subprocess.Popen(["dotnet", dll, "--agent", "--fast", "--data-dir", data], stdin=subprocess.PIPE,
                            stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, bufsize=1)

    def send(command, **args):
        game.stdin.write(json.dumps({"command": command, "args": args}) + "\n")
        game.stdin.flush()
        while True:
            line = game.stdout.readline()
            if not line:
                raise SystemExit("the game ended")
            reply = json.loads(line)
            if reply.get("command") == command:
                return reply

    def turn_number():
        return (send("game_agent_status")["result"].get("campaign") or {}).get("turn")

    def box_buttons():
        shown = send("ui_buttons")["result"]
        boxes = [b for b in shown.get("buttons", []) if "PopupBox" in b or "/Box" in b or "Prompt" in b]
        return boxes + [b for b in shown.get("element_buttons", []) if b == "modal-primary-button"]

    send("game_agent_boot_main_menu")
    send("game_agent_start_new_campaign", campaign_name="World", save_to_slot=False)
    send("wait_until_idle")
    send("hide_popups")
    closed_in = {}
    for turn in range(1, turns + 1):
        before = turn_number()
        send("game_agent_try_end_turn")
        closed = 0
        for _ in range(4000):
            send("step_frames", frames=5)
            boxes = box_buttons()
            if boxes:
                confirm = next((b for b in boxes if b.endswith(("OkButton", "ApplyButton"))), boxes[0])
                send("ui_click", name=confirm)
                closed += 1
                continue
            status = send("game_agent_status")["result"]
            if not status.get("is_busy") and status.get("phase") == "campaignmap" and turn_number() != before:
                break
        closed_in[turn] = closed
        print(f"turn {turn}: {closed} boxes closed", flush=True)
    counted = [n for t, n in closed_in.items() if 8 <= t <= 30]
    print("median of turns 8-30:", statistics.median(counted) if counted else "none")
    game.stdin.close()
    game.wait(timeout=120)


if __name__ == "__main__":
    main()
