#!/usr/bin/env python3
"""The live window test, run inside an X server (the desktop test starts it under Xvfb at 1920x1080).

Plays scripts/play/window-live.txt in a real window and acts on it from outside as a player and a window
manager would: the script toggles fullscreen (F11, Alt+Enter) and picks a window size in the options, and
saves a screenshot (F12) after each change; on the first and third screenshots this test clicks PLAY with
the real pointer (through the XTEST extension), and before the second click it resizes the window from
outside. Every screenshot must have the window's size and a picture spanning all of it, and each click must
land (the script waits for the screen PLAY opens). The mouse cursor must hide after a real key press and show
again after the mouse moves. A second run starts in the fullscreen that window.cfg
remembers and must fill the display and take a click as well.

usage: window-test.py DLL OUTDIR
Exit codes: 0 passed, 1 failed.
"""
import ctypes
import glob
import os
import shutil
import subprocess
import sys
import tempfile
import time

sys.dont_write_bytecode = True  # nothing written beside the scripts
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from pictures import spans  # noqa: E402

DISPLAY_SIZE = (1920, 1080)
# PLAY's centre on the 1280x720 canvas the menu is laid out on; every size used here has its shape.
PLAY = (640, 440)


class CursorImage(ctypes.Structure):
    _fields_ = [("x", ctypes.c_short), ("y", ctypes.c_short), ("width", ctypes.c_ushort), ("height", ctypes.c_ushort),
                ("xhot", ctypes.c_ushort), ("yhot", ctypes.c_ushort), ("cursor_serial", ctypes.c_ulong),
                ("pixels", ctypes.POINTER(ctypes.c_ulong)), ("atom", ctypes.c_ulong), ("name", ctypes.c_char_p)]


class X:
    """The few Xlib and XTEST calls the test needs."""

    def __init__(self):
        self.x = ctypes.CDLL("libX11.so.6")
        self.t = ctypes.CDLL("libXtst.so.6")
        vp, ul, ci = ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int
        x, t = self.x, self.t
        x.XOpenDisplay.restype = vp
        x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x.XDefaultRootWindow.restype = ul
        x.XDefaultRootWindow.argtypes = [vp]
        x.XQueryTree.argtypes = [vp, ul, ctypes.POINTER(ul), ctypes.POINTER(ul),
                                 ctypes.POINTER(ctypes.POINTER(ul)), ctypes.POINTER(ctypes.c_uint)]
        x.XFetchName.argtypes = [vp, ul, ctypes.POINTER(ctypes.c_char_p)]
        x.XFree.argtypes = [vp]
        x.XResizeWindow.argtypes = [vp, ul, ctypes.c_uint, ctypes.c_uint]
        x.XGetGeometry.argtypes = [vp, ul, ctypes.POINTER(ul), ctypes.POINTER(ci), ctypes.POINTER(ci),
                                   ctypes.POINTER(ctypes.c_uint), ctypes.POINTER(ctypes.c_uint),
                                   ctypes.POINTER(ctypes.c_uint), ctypes.POINTER(ctypes.c_uint)]
        x.XTranslateCoordinates.argtypes = [vp, ul, ul, ci, ci, ctypes.POINTER(ci), ctypes.POINTER(ci), ctypes.POINTER(ul)]
        x.XSync.argtypes = [vp, ci]
        t.XTestFakeMotionEvent.argtypes = [vp, ci, ci, ci, ul]
        t.XTestFakeButtonEvent.argtypes = [vp, ctypes.c_uint, ci, ul]
        t.XTestFakeKeyEvent.argtypes = [vp, ctypes.c_uint, ci, ul]
        x.XKeysymToKeycode.restype = ctypes.c_ubyte
        x.XKeysymToKeycode.argtypes = [vp, ul]
        self.f = ctypes.CDLL("libXfixes.so.3")
        self.f.XFixesGetCursorImage.restype = ctypes.POINTER(CursorImage)
        self.f.XFixesGetCursorImage.argtypes = [vp]
        self.d = x.XOpenDisplay(None)
        if not self.d:
            raise RuntimeError("cannot open the X display")
        self.root = x.XDefaultRootWindow(self.d)

    def find(self, title):
        """The first window with that title, or None."""
        ul = ctypes.c_ulong
        stack = [self.root]
        while stack:
            w = stack.pop()
            r, p, ch, n = ul(), ul(), ctypes.POINTER(ul)(), ctypes.c_uint()
            if not self.x.XQueryTree(self.d, w, ctypes.byref(r), ctypes.byref(p), ctypes.byref(ch), ctypes.byref(n)):
                continue
            kids = [ch[i] for i in range(n.value)]
            if ch:
                self.x.XFree(ch)
            for c in kids:
                name = ctypes.c_char_p()
                if self.x.XFetchName(self.d, c, ctypes.byref(name)) and name.value == title.encode():
                    return c
                stack.append(c)
        return None

    def geometry(self, w):
        """The window's size and its top-left corner on the screen."""
        ul, ci, cu = ctypes.c_ulong, ctypes.c_int, ctypes.c_uint
        root, x, y, width, height, border, depth = ul(), ci(), ci(), cu(), cu(), cu(), cu()
        self.x.XGetGeometry(self.d, w, ctypes.byref(root), ctypes.byref(x), ctypes.byref(y), ctypes.byref(width),
                            ctypes.byref(height), ctypes.byref(border), ctypes.byref(depth))
        rx, ry, child = ci(), ci(), ul()
        self.x.XTranslateCoordinates(self.d, w, self.root, 0, 0, ctypes.byref(rx), ctypes.byref(ry), ctypes.byref(child))
        return width.value, height.value, rx.value, ry.value

    def cursor_shown(self):
        """Whether the pointer's cursor has a visible pixel (a hidden cursor is a wholly transparent image)."""
        image = self.f.XFixesGetCursorImage(self.d)
        if not image:
            return True
        c = image.contents
        shown = any((c.pixels[i] >> 24) & 0xFF for i in range(c.width * c.height))
        self.x.XFree(image)
        return shown

    def tap_key(self, keysym):
        """A key pressed and released on the real keyboard, held long enough for a frame to see it."""
        code = self.x.XKeysymToKeycode(self.d, keysym)
        self.t.XTestFakeKeyEvent(self.d, code, 1, 0)
        self.x.XSync(self.d, 0)
        time.sleep(0.2)
        self.t.XTestFakeKeyEvent(self.d, code, 0, 0)
        self.x.XSync(self.d, 0)

    def resize(self, w, width, height):
        self.x.XResizeWindow(self.d, w, width, height)
        self.x.XSync(self.d, 0)

    def click(self, sx, sy):
        """A left click at a point of the screen, held long enough for a frame to see the button down."""
        self.t.XTestFakeMotionEvent(self.d, -1, sx, sy, 0)
        self.x.XSync(self.d, 0)
        time.sleep(0.2)
        self.t.XTestFakeButtonEvent(self.d, 1, 1, 0)
        self.x.XSync(self.d, 0)
        time.sleep(0.25)
        self.t.XTestFakeButtonEvent(self.d, 1, 0, 0)
        self.x.XSync(self.d, 0)


def wait_for(predicate, seconds, game):
    end = time.time() + seconds
    while time.time() < end:
        if predicate():
            return True
        if game.poll() is not None:
            return predicate()
        time.sleep(0.1)
    return False


def click_play(x, win):
    w, h, ox, oy = x.geometry(win)
    s = w / 1280.0
    x.click(int(ox + PLAY[0] * s), int(oy + PLAY[1] * s))
    return w, h


def run(dll, data, script, extra, log, steps):
    """Runs the game with the script; after the n-th screenshot, steps[n] acts. Returns (exit code, shots, problem)."""
    cmd = ["dotnet", dll, "--data-dir", data, "--no-ads", "--script", script] + extra
    env = dict(os.environ, DOTNET_EnableDiagnostics="0")
    with open(log, "wb") as out:
        game = subprocess.Popen(cmd, stdout=out, stderr=subprocess.STDOUT, env=env)
        x = X()
        try:
            if not wait_for(lambda: x.find("RidgeHaul") is not None, 60, game):
                game.kill()
                return None, [], "the window did not appear"
            win = x.find("RidgeHaul")
            for n, step in enumerate(steps):
                if not wait_for(lambda: len(shots(data)) > n, 90, game):
                    game.kill()
                    return None, shots(data), f"screenshot {n + 1} did not come"
                if step:
                    step(x, win)
            code = game.wait(timeout=120)
        except subprocess.TimeoutExpired:
            game.kill()
            return None, shots(data), "the game did not end"
    return code, shots(data), None


def shots(folder):
    return sorted(glob.glob(os.path.join(folder, "RidgeHaul-*.png")), key=os.path.getmtime)


def main():
    dll, outdir = sys.argv[1], sys.argv[2]
    os.makedirs(outdir, exist_ok=True)
    data = tempfile.mkdtemp()
    failures = []
    try:
        def resize_and_click(x, win):
            time.sleep(0.3)
            x.resize(win, 1024, 576)
            time.sleep(1.5)
            click_play(x, win)

        # The cursor: hidden once a key is used on the keyboard (the Down arrow, which only moves the menu's
        # focus), back once the mouse moves.
        cursor = {}

        def key_then_cursor(x, win):
            x.tap_key(0xFF54)
            time.sleep(0.5)
            cursor["after keys"] = x.cursor_shown()

        def note_cursor(name):
            return lambda x, win: cursor.__setitem__(name, x.cursor_shown())

        live = [lambda x, win: (time.sleep(0.3), click_play(x, win)), key_then_cursor, resize_and_click,
                note_cursor("after the mouse")]
        code, got, problem = run(dll, data, "scripts/play/window-live.txt", ["--windowed", "--size", "1280x720"],
                                 os.path.join(outdir, "window-live.log"), live)
        expected = [DISPLAY_SIZE, (1280, 720), (1600, 900), (1024, 576)]
        names = ["fullscreen by F11", "back by Alt+Enter", "1600x900 from the options", "resized from outside"]
        if problem:
            failures.append("live window: " + problem)
        elif code != 0:
            failures.append(f"live window: the game ended with code {code} (a click on PLAY did not land?)")
        for i, path in enumerate(got[:4]):
            keep = os.path.join(outdir, f"window-{i + 1}.png")
            shutil.copyfile(path, keep)
            why = spans(keep, expected[i])
            if why:
                failures.append(f"live window, {names[i]}: {why}")
            else:
                print(f"window test: {names[i]}: {expected[i][0]}x{expected[i][1]}, the picture spans it ({keep})")
        if cursor.get("after keys", False):
            failures.append("live window: the mouse cursor still shows after keys were used")
        if not cursor.get("after the mouse", True):
            failures.append("live window: the mouse cursor did not come back when the mouse moved")
        if cursor.get("after keys") is False and cursor.get("after the mouse") is True:
            print("window test: the cursor hides while keys are used and comes back with the mouse")
        cfg = open(os.path.join(data, "window.cfg")).read() if os.path.exists(os.path.join(data, "window.cfg")) else ""
        if "width=1024" not in cfg or "height=576" not in cfg or "fullscreen=0" not in cfg:
            failures.append(f"live window: window.cfg does not keep the size set from outside: {cfg!r}")

        # The next start in the fullscreen window.cfg remembers.
        for p in shots(data):
            os.remove(p)
        with open(os.path.join(data, "window.cfg"), "w") as f:
            f.write("# RidgeHaul window\nwidth=1280\nheight=720\nfullscreen=1\n")
        saved = [lambda x, win: (time.sleep(0.3), click_play(x, win))]
        code, got, problem = run(dll, data, "scripts/play/window-saved.txt", [],
                                 os.path.join(outdir, "window-saved.log"), saved)
        if problem:
            failures.append("saved fullscreen: " + problem)
        elif code != 0:
            failures.append(f"saved fullscreen: the game ended with code {code} (a click on PLAY did not land?)")
        if got:
            keep = os.path.join(outdir, "window-saved.png")
            shutil.copyfile(got[0], keep)
            why = spans(keep, DISPLAY_SIZE)
            if why:
                failures.append("saved fullscreen: " + why)
            else:
                print(f"window test: started in the saved fullscreen: {DISPLAY_SIZE[0]}x{DISPLAY_SIZE[1]}, the picture spans it ({keep})")
    finally:
        shutil.rmtree(data, ignore_errors=True)
    for f in failures:
        print("window test failed: " + f)
    if not failures:
        print("window test passed: F11, Alt+Enter, the options' window size, a resize from outside and a saved "
              "fullscreen each fill the window, clicks on PLAY land and the cursor hides for keys")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
