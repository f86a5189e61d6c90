// Drives the teacher's page in Debian's Chromium (the chromium on the PATH; nothing is downloaded), in a fresh
// profile of its own, as one teacher's visit: the page stays open between steps while the server's tests do other
// things (a pupil's game plays its round). The tests write one JSON step a line on stdin; each step answers one
// JSON line on stdout with the page as it then stands:
//   {"step": "create", "base", "creationKey", "name", "words"}  makes the class on the page and opens it
//                                                                -> {"code", "key", "made", ...}
//   {"step": "refresh", "pupils"}           presses Refresh by keyboard and waits for that many pupils' rows
//   {"step": "reopen", "code", "key", "pupils"}  closes the class and opens it again by keyboard
//   {"step": "detail", "pupil"}             opens that pupil's missed words by keyboard
//   {"step": "shots", "folder"}             full-page screenshots at 1280×800 and at 768 px wide
// Every answer holds the page's state: "title", "empty" (the no-pupils line shown), "rows" (each row's cells),
// "hardest", "detail" (the pupil's heading and missed words, when shown), "scripts" and "problems" (the page's
// console errors since the last step). End of input closes the browser.
import { chromium } from "playwright-core";
import { mkdtempSync, rmSync, existsSync } from "node:fs";
import { tmpdir } from "node:os";
import { join, delimiter } from "node:path";
import { createInterface } from "node:readline";

const browserPath = process.env.PATH.split(delimiter).map((d) => join(d, "chromium")).find(existsSync);
if (!browserPath) throw new Error("no chromium on the PATH");
const profile = mkdtempSync(join(tmpdir(), "vop-chromium-"));
const args = ["--disable-background-networking", "--disable-component-update", "--no-first-run"];
// Chromium's sandbox refuses to start as root; any other user keeps it.
if (process.getuid?.() === 0) args.push("--no-sandbox");
const context = await chromium.launchPersistentContext(profile, {
  executablePath: browserPath,
  headless: true,
  viewport: { width: 1280, height: 800 },
  args,
});
// A bound for each wait on the page, generous for a loaded machine; the waits end as soon as their condition holds.
context.setDefaultTimeout(90_000);
const problems = [];
const page = context.pages()[0] ?? await context.newPage();
page.on("console", (m) => { if (m.type() === "error") problems.push(m.text()); });
page.on("pageerror", (e) => problems.push(e.message));

const shown = (selector) => page.waitForSelector(`${selector}:not([hidden])`);
const pupilRows = (n) => page.waitForFunction((n) => document.querySelectorAll("#pupils tbody tr").length === n, n);

/** Presses a button as a keyboard user does: the focus on it, then Return. */
async function press(selector) {
  await page.focus(selector);
  await page.keyboard.press("Enter");
}

async function state() {
  return page.evaluate(() => {
    const text = (id) => document.getElementById(id).textContent;
    const visible = (id) => !document.getElementById(id).hidden;
    return {
      title: text("classTitle"),
      empty: visible("classView") && visible("noPupils"),
      rows: [...document.querySelectorAll("#pupils tbody tr")].map((tr) => [...tr.querySelectorAll("td")].map((td) => td.textContent)),
      hardest: [...document.querySelectorAll("#hardest li")].map((li) => li.textContent),
      detail: visible("pupilDetail") ? [text("pupilName"), text("pupilMissed")] : null,
      scripts: document.querySelectorAll("script").length,
    };
  });
}

const steps = {
  async create({ base, creationKey, name, words }) {
    await page.goto(new URL("teach", base).href);
    await page.fill("#creationKey", creationKey);
    await page.fill("#className", name);
    await page.fill("#createWords", words);
    await page.click("#createForm button[type=submit]");
    await shown("#made");
    const made = { code: await page.textContent("#madeCode"), key: await page.textContent("#madeKey"), made: await page.textContent("#madeReport") };
    // The page gives the focus to "I have written them down": Return opens the class.
    await page.keyboard.press("Enter");
    await shown("#classView");
    await pupilRows(0);
    return made;
  },
  async refresh({ pupils }) {
    await press("#refresh");
    await pupilRows(pupils);
    return {};
  },
  async reopen({ code, key, pupils }) {
    await press("#closeClass");
    await shown("#start");
    // Only the keyboard: a teacher who does not use a mouse opens the class too.
    await page.focus("#openCode");
    await page.keyboard.type(code);
    await page.keyboard.press("Tab");
    await page.keyboard.type(key);
    await page.keyboard.press("Enter");
    await shown("#classView");
    await pupilRows(pupils);
    return {};
  },
  async detail({ pupil }) {
    const at = await page.$$eval("#pupils tbody tr", (trs, pupil) => trs.findIndex((tr) => tr.querySelector("td").textContent === pupil), pupil);
    if (at < 0) throw new Error(`no row of the pupil ${pupil}`);
    await page.locator("#pupils tbody tr").nth(at).focus();
    await page.keyboard.press("Enter");
    await page.waitForFunction((pupil) => !document.getElementById("pupilDetail").hidden && document.getElementById("pupilName").textContent === pupil, pupil);
    return {};
  },
  async shots({ folder }) {
    await page.screenshot({ path: join(folder, "teach-1280.png"), fullPage: true });
    await page.setViewportSize({ width: 768, height: 1024 });
    await page.screenshot({ path: join(folder, "teach-768.png"), fullPage: true });
    await page.setViewportSize({ width: 1280, height: 800 });
    return {};
  },
};

try {
  for await (const line of createInterface({ input: process.stdin })) {
    if (line.trim().length === 0) continue;
    const { step, ...rest } = JSON.parse(line);
    if (!steps[step]) throw new Error(`unknown step ${step}`);
    const answer = await steps[step](rest);
    console.log(JSON.stringify({ ...answer, ...(await state()), problems: problems.splice(0) }));
  }
} finally {
  await context.close();
  rmSync(profile, { recursive: true, force: true });
}
