// Opens the operator's Money page in headless Chromium after signing in, waits for its charts, reads the cards and
// the flagged devices, opens the first flagged device's ledger and saves a screenshot. Prints one JSON line with what
// it found; the C# test judges it.
// usage: node money-check.cjs BASE_URL TOKEN SCREENSHOT   (NODE_PATH names the folder holding playwright-core)
'use strict';
const { chromium } = require('playwright-core');

const ids = ['chart-credits', 'chart-videos', 'chart-placements'];

// Pixels drawn on each chart's canvas.
const inked = ids => Object.fromEntries(ids.map(id => {
  const canvas = document.querySelector('#' + id + ' canvas');
  const data = canvas.getContext('2d').getImageData(0, 0, canvas.width, canvas.height).data;
  let n = 0;
  for (let i = 3; i < data.length; i += 4) if (data[i] > 0) n++;
  return [id, n];
}));

async function main() {
  const [base, token, screenshot] = process.argv.slice(2);
  const browser = await chromium.launch({ executablePath: process.env.CHROMIUM || '/usr/bin/chromium', args: ['--no-sandbox'] });
  const result = { errors: [] };
  try {
    const context = await browser.newContext({ viewport: { width: 1440, height: 1000 }, deviceScaleFactor: 1 });
    await context.addInitScript(() => {
      window.__violations = [];
      document.addEventListener('securitypolicyviolation', e => window.__violations.push(e.violatedDirective + ' ' + (e.blockedURI || '')));
    });
    const page = await context.newPage();
    page.on('pageerror', e => result.errors.push('page: ' + e.message));
    page.on('console', m => { if (m.type() === 'error') result.errors.push('console: ' + m.text()); });

    result.flagsWithoutLogin = (await page.request.get(base + 'ops/api/money/flags', { maxRedirects: 0 })).status();
    await page.goto(base + 'ops/login');
    await page.fill('#token', token);
    await Promise.all([page.waitForURL(base + 'ops/'), page.click('button[type=submit]')]);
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
