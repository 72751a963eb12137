"""The built game and the hosted server as child processes, driven through the automation bridge.

Shared by the attack run (attack.py) and by hand: `python3 -i tools/attack/bridge.py` then
`g = Game("/tmp/d"); g.ok("game_agent_boot_main_menu")`.
"""
import atexit
import json
import os
import queue
import signal
import socket
import subprocess
import threading
import time
import urllib.request

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
CONFIG = os.environ.get("FLAGLINGS_CONFIG", "Release")
APP = os.path.join(ROOT, "src", "App", "bin", CONFIG, "net10.0", "Flaglings.dll")
SERVER = os.path.join(ROOT, "src", "Backend.Server", "bin", CONFIG, "net10.0", "Flaglings.Backend.Server.dll")
REPLY_TIMEOUT = 180

# Every process started here, ended at exit if still running (a step that broke off leaves none behind).
_started = []


def _end_started():
    for proc in _started:
        if proc.poll() is None:
            os.killpg(proc.pid, signal.SIGKILL)
            proc.wait()


atexit.register(_end_started)


class BridgeError(Exception):
    pass


class Game:
    """One game process on a data folder: --agent --fast --auto-answer, headless unless window=True."""

    def __init__(self, data_dir, *extra, window=False, auto_answer=True):
        args = ["dotnet", APP, "--agent", "--fast", "--data-dir", data_dir]
        if auto_answer:
            args.append("--auto-answer")
        if not window:
            args.append("--headless")
        args.extend(extra)
        self.data_dir = data_dir
        self.log = []
        self._replies = queue.Queue()
        self.proc = subprocess.Popen(args, cwd=os.path.dirname(APP), stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                     stderr=subprocess.PIPE, text=True, bufsize=1, start_new_session=True)
        _started.append(self.proc)
        threading.Thread(target=self._read_out, daemon=True).start()
        threading.Thread(target=self._read_err, daemon=True).start()

    def _read_out(self):
        for line in self.proc.stdout:
            self._replies.put(line)
        self._replies.put(None)

    def _read_err(self):
        for line in self.proc.stderr:
            self.log.append(line.rstrip("\n"))
            if len(self.log) > 400:
                del self.log[:100]

    def tail(self, n=30):
        return "\n".join(self.log[-n:])

    def send(self, command, timeout=REPLY_TIMEOUT, **args):
        """The whole reply; raises BridgeError when the game died or did not answer."""
        try:
            self.proc.stdin.write(json.dumps({"command": command, "args": args}) + "\n")
            self.proc.stdin.flush()
        except (BrokenPipeError, OSError) as e:
            raise BridgeError(f"{command}: the game is gone ({e})\n{self.tail()}")
        try:
            line = self._replies.get(timeout=timeout)
        except queue.Empty:
            raise BridgeError(f"{command}: no reply within {timeout} s\n{self.tail()}")
        if line is None:
            raise BridgeError(f"{command}: the game exited ({self.proc.poll()})\n{self.tail()}")
        return json.loads(line)

    def result(self, command, **args):
        reply = self.send(command, **args)
        if not reply.get("ok"):
            raise BridgeError(f"{command} {args}: {reply}\n{self.tail()}")
        return reply["result"]

    def send_async(self, command, **args):
        """Writes a command and does not wait for its reply (for a kill while it runs)."""
        self.proc.stdin.write(json.dumps({"command": command, "args": args}) + "\n")
        self.proc.stdin.flush()

    def account(self):
        return self.result("account")

    def until(self, done, what, seconds=120, frames=30):
        """Steps frames until done(account) holds, for at most that many seconds of the wall clock (the game's
        retries and probes wait on it, not on the frames); the last account record."""
        deadline = time.time() + seconds
        while True:
            a = self.account()
            if done(a):
                return a
            if time.time() > deadline:
                raise BridgeError(f"{what} never happened: {a}\n{self.tail()}")
            self.result("step_frames", frames=frames)
            time.sleep(0.05)

    def settled(self, seconds=120):
        """Signed in, the server's balance laid over the device's and nothing waiting on the wallet."""
        return self.until(lambda a: a["signed_in"] and a["wallet_source"] == "server" and not a["wallet_syncing"],
                          "a settled sign-in", seconds)

    def quit(self, timeout=90):
        try:
            self.proc.stdin.close()
        except OSError:
            pass
        try:
            return self.proc.wait(timeout=timeout)
        except subprocess.TimeoutExpired:
            self.kill()
            raise BridgeError(f"the game did not quit within {timeout} s\n{self.tail()}")

    def kill(self):
        """kill -9 of the game (its own process group, started by us)."""
        if self.proc.poll() is None:
            os.killpg(self.proc.pid, signal.SIGKILL)
        self.proc.wait()


def free_url():
    s = socket.socket()
    s.bind(("127.0.0.1", 0))
    port = s.getsockname()[1]
    s.close()
    return f"http://127.0.0.1:{port}"


class Server:
    """The hosted server on a SQLite file, bound to 127.0.0.1."""

    def __init__(self, db, url):
        self.url = url
        self.log = open(db + ".log", "a")
        self.proc = subprocess.Popen(["dotnet", SERVER, "--store", "sqlite:" + db, "--urls", url],
                                     cwd=os.path.dirname(SERVER), stdout=self.log, stderr=subprocess.STDOUT,
                                     start_new_session=True)
        _started.append(self.proc)
        deadline = time.time() + 60
        while time.time() < deadline:
            if self.proc.poll() is not None:
                raise BridgeError(f"the server exited ({self.proc.returncode}); see {db}.log")
            try:
                with urllib.request.urlopen(url + "/health", timeout=2) as r:
                    if r.status == 200:
                        return
            except OSError:
                time.sleep(0.3)
        raise BridgeError("the server never answered /health")

    def stop(self, hard=False):
        if self.proc.poll() is None:
            os.killpg(self.proc.pid, signal.SIGKILL if hard else signal.SIGTERM)
        self.proc.wait()
        self.log.close()
