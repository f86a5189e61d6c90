// Drives the teacher's page in Debian's Chromium (the chromium on the PATH; nothing is downloaded), in a fresh
// profile of its own. Each step prints one JSON line for the server's tests:
//   node teach.mjs create BASE CREATION_KEY NAME WORDS   -> {"code": ..., "key": ...}
//   node teach.mjs report BASE CODE KEY SHOTS_FOLDER      -> {"rows": [[cells...]], "hardest": [...], "title": ...}
import { chromium } from "playwright-core";
import { mkdtempSync, rmSync, existsSync } from "node:fs";
import { tmpdir } from "node:os";
import { join, delimiter } from "node:path";

const [step, base, ...rest] = process.argv.slice(2);
const browserPath = process.env.PATH.split(delimiter).map((d) => join(d, "chromium")).find(existsSync);
if (!browserPath) throw new Error("no chromium on the PATH");
const profile = mkdtempSync(join(tmpdir(), "vop-chromium-"));
const context = await chromium.launchPersistentContext(profile, {
  executablePath: browserPath,
  headless: true,
  viewport: { width: 1280, height: 800 },
  args: ["--disable-background-networking", "--disable-component-update", "--no-first-run", "--no-sandbox"],
});
const problems = [];
try {
  const page = context.pages()[0] ?? await context.newPage();
  page.on("console", (m) => { if (m.type() === "error") problems.push(m.text()); });
  page.on("pageerror", (e) => problems.push(e.message));
  await page.goto(new URL("teach", base).href);
  if (step === "create") {
    const [creationKey, name, words] = rest;
    await page.fill("#creationKey", creationKey);
    await page.fill("#className", name);
    await page.fill("#createWords", words);
    await page.click("#createForm button[type=submit]");
    await page.waitForSelector("#made:not([hidden])");
    const code = await page.textContent("#madeCode");
    const key = await page.textContent("#madeKey");
    console.log(JSON.stringify({ code, key, problems }));
  } else if (step === "report") {
    const [code, key, shots] = rest;
    // Only the keyboard: a teacher who does not use a mouse opens the class too.
    await page.focus("#openCode");
    await page.keyboard.type(code);
    await page.keyboard.press("Tab");
    await page.keyboard.type(key);
    await page.keyboard.press("Enter");
    await page.waitForSelector("#classView:not([hidden])");
    await page.waitForSelector("#pupils tbody tr");
    await page.focus("#pupils tbody tr");
    await page.keyboard.press("Enter");
    await page.waitForSelector("#pupilDetail:not([hidden])");
    const rows = await page.$$eval("#pupils tbody tr", (trs) => trs.map((tr) => [...tr.querySelectorAll("td")].map((td) => td.textContent)));
    const hardest = await page.$$eval("#hardest li", (lis) => lis.map((li) => li.textContent));
    const missed = await page.textContent("#pupilMissed");
    const scripts = await page.$$eval("script", (s) => s.length);
    await page.screenshot({ path: join(shots, "teach-1280.png"), fullPage: true });
    await page.setViewportSize({ width: 768, height: 1024 });
    await page.screenshot({ path: join(shots, "teach-768.png"), fullPage: true });
    const title = await page.textContent("#classTitle");
    console.log(JSON.stringify({ rows, hardest, missed, scripts, title, problems }));
  } else {
    throw new Error(`unknown step ${step}`);
  }
} finally {
  await context.close();
  rmSync(profile, { recursive: true, force: true });
}
