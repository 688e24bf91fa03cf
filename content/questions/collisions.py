#!/usr/bin/env python3
"""Quick authoring aid: lists spellings in questions.json that the game's
tolerant comparison would take for another answer of the same question.
The test suite runs the real check against the game's own matching code;
this mirror only exists to iterate on the pool without a build."""
import json
import os
import re

HERE = os.path.dirname(os.path.abspath(__file__))
SEP = "\u060c"


def filter_string(s):
    s = re.sub("[إأآ]", "ا", s)
    s = s.replace("ؤ", "و").replace("ء", "").replace("ة", "ه")
    s = re.sub("[^\u0621-\u063a\u0641-\u064a]", "", s)
    return re.sub("^ال", "", s)


def tolerant(typed, spelling):
    a, b = filter_string(typed), filter_string(spelling)
    if not a and not b:
        return False
    same = sum(1 for k in range(min(len(a), len(b))) if a[k] == b[k])
    return same / max(len(a), len(b)) * 100 >= 80


pool = json.load(open(os.path.join(HERE, "..", "questions.json"), encoding="utf-8"))
count = 0
for q in pool["allQuestions"]:
    answers = [a["answer"].split(SEP) for a in q["question"]["answers"]]
    for i, own in enumerate(answers):
        if not filter_string(own[0]):
            print(q["questionID"], "empty after filter:", own[0])
        for j, other in enumerate(answers):
            if i == j:
                continue
            for s in own:
                hit = next((o for o in other if s == o or tolerant(s, o)), None)
                if hit:
                    count += 1
                    print(q["questionID"], f"'{s}' of '{own[0]}' is taken as '{hit}' of '{other[0]}'")
print(count, "collisions")
