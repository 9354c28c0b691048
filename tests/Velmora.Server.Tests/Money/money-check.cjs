// Opens the operator's Money page in headless Chromium after signing in, waits for its charts, reads the cards and
// the flagged devices, opens the first flagged device's ledger and saves a screenshot. Prints one JSON line with what
// it found; the C# test judges it.
// usage: node money-check.cjs BASE_URL TOKEN SCREENSHOT   (NODE_PATH names the folder holding playwright-core)
'use strict';
const { openPage, signIn, inked } = require('../Ops/operator-browser.cjs');

const ids = ['chart-credits', 'chart-videos', 'chart-placements'];

async function main() {
  const [base, token, screenshot] = process.argv.slice(2);
  const { browser, page, result } = await openPage();
  try {

    result.flagsWithoutLogin = (await page.request.get(base + 'ops/api/money/flags', { maxRedirects: 0 })).status();
    await page.goto(base + 'ops/login');
    await signIn(page, base, token);
    await Promise.all([page.waitForURL(base + 'ops/money.html'), page.click('nav.pages a[href="/ops/money.html"]')]);

    await page.waitForFunction(() => document.querySelectorAll('.chart canvas').length === 3, null, { timeout: 15000 });
    await page.waitForTimeout(1200);
    result.drawn = await page.evaluate(inked, ids);
    result.cards = await page.$$eval('.card .figure', els => els.map(e => e.textContent.trim()));
    result.flag = await page.$$eval('#flags tbody tr:first-child td', tds => [tds[0].textContent, tds[2].textContent]);
    await page.click('#flags tbody tr:first-child');
    await page.waitForFunction(() => document.querySelectorAll('#ledger tbody tr').length > 0, null, { timeout: 15000 });
    result.ledgerRows = await page.$$eval('#ledger tbody tr', rows => rows.length);
    result.flaggedRow = await page.$eval('#ledger tbody tr.flagged', r => r.innerText.replace(/\s+/g, ' ').trim());
    result.notice = await page.$eval('#notice', n => n.hidden ? '' : n.textContent);
    result.violations = await page.evaluate(() => window.__violations);
    await page.evaluate(() => window.scrollTo(0, 0));
    await page.screenshot({ path: screenshot, fullPage: true });
  } finally {
    await browser.close();
  }
  console.log(JSON.stringify(result));
}

main().catch(e => { console.error(e.stack || String(e)); process.exit(1); });
