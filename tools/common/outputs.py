"""Writes a generator's files and keeps the list of the files it owns.

A generator owns exactly the files named in its list: a run rewrites those, removes the ones it no longer makes,
and leaves every other file alone, so hand-made files may sit in the same folders. --check writes nothing and
names every file that a run would change. Standard library only.
"""
import os
import sys

HEADER = "# Files {tool} writes, from the repository root. The generator keeps this list: it removes a file only\n" \
         "# when the file drops off it, and never writes over a file that is not on it.\n"


def read_owned(path):
    if not os.path.exists(path):
        return set()
    with open(path, encoding="utf-8") as f:
        return {line.strip() for line in f if line.strip() and not line.startswith("#")}


def current(path):
    if not os.path.isfile(path):
        return None
    with open(path, "rb") as f:
        return f.read()


def sync(root, tool, owned_list, files, check):
    """files maps absolute paths to their text (or bytes, for pictures). Returns the exit code: 0 when everything is (or is now) up to
    date, 1 when --check finds a difference or a made file would replace a hand-made one."""
    made = {os.path.relpath(path, root).replace(os.sep, "/"): text if isinstance(text, bytes) else text.encode("utf-8")
            for path, text in files.items()}
    list_rel = os.path.relpath(owned_list, root).replace(os.sep, "/")
    owned = read_owned(owned_list)
    list_text = (HEADER.format(tool=tool) + "".join(rel + "\n" for rel in sorted(made))).encode("utf-8")

    # A file somebody made by hand keeps its place: the generator would rather stop than lose it.
    taken = [rel for rel, data in sorted(made.items())
             if rel not in owned and current(os.path.join(root, rel)) not in (None, data)]
    differ = [rel for rel, data in sorted(made.items()) if current(os.path.join(root, rel)) != data]
    gone = sorted(rel for rel in owned - made.keys() if os.path.exists(os.path.join(root, rel)))
    list_differs = current(owned_list) != list_text

    if taken:
        for rel in taken:
            print(f"{rel}: not made by {tool} (not listed in {list_rel}); rename what the generator makes, "
                  "or delete the file so the generator may own it", file=sys.stderr)
        return 1
    if check:
        for rel in differ:
            print(f"{rel}: differs from what {tool} writes now; run it to update", file=sys.stderr)
        for rel in gone:
            print(f"{rel}: no longer made; run {tool} to remove it", file=sys.stderr)
        if list_differs:
            print(f"{list_rel}: differs from what {tool} writes now; run it to update", file=sys.stderr)
        return 1 if differ or gone or list_differs else 0

    for rel in differ:
        path = os.path.join(root, rel)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(made[rel])
    for rel in gone:
        os.remove(os.path.join(root, rel))
    if list_differs:
        with open(owned_list, "wb") as f:
            f.write(list_text)
    print(f"{len(made)} files owned; {len(differ)} written, {len(gone)} removed")
    return 0
