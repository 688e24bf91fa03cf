#!/usr/bin/env python3
"""Builds content/questions.json from the authored source pool.txt.

The source keeps what a person has to decide: the question, its answers,
their scores, and the spellings, dialect words and synonyms players use.
The purely orthographic variants a player may type for each of those
spellings (final teh marbuta written as heh, final alef maksura as yeh and
the reverse, hamza seats dropped, the article added or removed) are derived
here by rule, so they stay consistent across the whole pool and nobody has
to type them by hand.

Source format (UTF-8):
    # comment
    = <questionID> <question text>
    <score> <spelling>،<spelling>،...
A spelling written as ~spelling takes no article (verbs, phrases).
Blank lines separate nothing in particular and are ignored.

Run:  python3 content/questions/build.py   (from the repository root)
      python3 content/questions/build.py --check   (report only, write nothing)
"""
import json
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
SOURCE = os.path.join(HERE, "pool.txt")
TARGET = os.path.join(HERE, "..", "questions.json")
SEP = "\u060c"


def words(s):
    return s.split(" ")


def plain(s):
    """The spelling as typed without hamza seats and with the usual endings."""
    out = []
    for w in words(s):
        w = re.sub("[أإآ]", "ا", w)
        w = w.replace("ؤ", "و")
        w = w.replace("ئ", "ي")
        if w.endswith("ة"):
            w = w[:-1] + "ه"
        if w.endswith("ى"):
            w = w[:-1] + "ي"
        out.append(w)
    return " ".join(out)


def final_yeh_as_maksura(s):
    return " ".join(w[:-1] + "ى" if len(w) > 2 and w.endswith("ي") else w for w in words(s))


def toggle_article(s, authored_with_article):
    # Only an article that was authored is taken off again: a word such as
    # ألعاب begins with ال once its hamza seat is dropped, and that is no article.
    if " " in s:
        return None
    if s.startswith("ال"):
        return s[2:] if authored_with_article and len(s) > 4 else None
    return "ال" + s


def expand(spellings):
    result = []
    article = {}

    def add(v, authored_with_article):
        if v and v not in result:
            result.append(v)
            article[v] = authored_with_article

    # A leading "~" marks a spelling that takes no article (a verb, a phrase).
    bare = [s.lstrip("~") for s in spellings]
    no_article = {s.lstrip("~") for s in spellings if s.startswith("~")}
    for s in bare:
        add(s, s.startswith("ال"))
    derived_from = {}
    for s in bare:
        for v in (plain(s), final_yeh_as_maksura(s), final_yeh_as_maksura(plain(s))):
            add(v, s.startswith("ال"))
            derived_from.setdefault(v, s)
    for v in list(result):
        if derived_from.get(v, v) not in no_article:
            add(toggle_article(v, article[v]), False)
    return result


def parse(path):
    questions = []
    current = None
    for n, raw in enumerate(open(path, encoding="utf-8"), 1):
        line = raw.strip()
        if not line or line.startswith("#"):
            continue
        if line.startswith("="):
            qid, text = line[1:].strip().split(" ", 1)
            current = {"questionID": int(qid), "question": {"question": text.strip(), "answers": []}}
            questions.append(current)
            continue
        score, spellings = line.split(" ", 1)
        pieces = [p.strip() for p in spellings.split(SEP)]
        if any(not p for p in pieces):
            raise SystemExit(f"line {n}: blank spelling")
        current["question"]["answers"].append({"answer": SEP.join(expand(pieces)), "score": int(score)})
    return questions


def main():
    questions = parse(SOURCE)
    problems = []
    seen = set()
    for q in questions:
        qid = q["questionID"]
        answers = q["question"]["answers"]
        if qid in seen:
            problems.append(f"{qid}: duplicate id")
        seen.add(qid)
        if not 3 <= len(answers) <= 6:
            problems.append(f"{qid}: {len(answers)} answers")
        total = sum(a["score"] for a in answers)
        if total != 100:
            problems.append(f"{qid}: scores add up to {total}")
    for p in problems:
        print(p)
    print(f"{len(questions)} questions")
    if "--check" in sys.argv:
        return
    with open(TARGET, "w", encoding="utf-8") as f:
        json.dump({"allQuestions": questions}, f, ensure_ascii=False, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
