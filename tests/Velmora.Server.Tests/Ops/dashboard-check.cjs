// Opens the operator dashboard in headless Chromium: refused without a login, then signs in, waits for every chart
// to draw and saves a screenshot. Prints one JSON line with what it found; the C# test judges it.
// Then opens the Money page the same way, picks the first flagged device and reads its ledger.
// usage: node dashboard-check.cjs BASE_URL TOKEN SCREENSHOT MONEY_SCREENSHOT   (NODE_PATH names the folder holding playwright-core)
'use strict';
const { chromium } = require('playwright-core');

// The pixels each chart's canvas has drawn, by chart id.
function inked(page, ids) {
  return page.evaluate(ids => Object.fromEntries(ids.map(id => {
    const canvas = document.querySelector('#' + id + ' canvas');
    const data = canvas.getContext('2d').getImageData(0, 0, canvas.width, canvas.height).data;
    let count = 0;
    for (let i = 3; i < data.length; i += 4) if (data[i] > 0) count++;
    return [id, count];
  })), ids);
}

async function main() {
  const [base, token, screenshot, moneyShot] = process.argv.slice(2);
  const browser = await chromium.launch({ executablePath: process.env.CHROMIUM || '/usr/bin/chromium', args: ['--no-sandbox'] });
  const result = { errors: [] };
  try {
    const page = await browser.newPage({ viewport: { width: 1440, height: 1000 }, deviceScaleFactor: 1 });
    page.on('pageerror', e => result.errors.push('page: ' + e.message));
    page.on('console', m => { if (m.type() === 'error') result.errors.push('console: ' + m.text()); });

    const refused = await page.request.get(base + 'ops/api/dashboard', { maxRedirects: 0 });
    result.dataWithoutLogin = refused.status();
    await page.goto(base + 'ops/');
    result.pageWithoutLogin = new URL(page.url()).pathname;

    await page.fill('#token', 'not-the-token');
    await page.click('button[type=submit]');
    result.wrongToken = (await page.textContent('.error')).trim();

    await page.fill('#token', token);
    await Promise.all([page.waitForURL(base + 'ops/'), page.click('button[type=submit]')]);
    result.afterLogin = new URL(page.url()).pathname;
    // The refused login above is reported by the browser as a failed load; only what follows the login counts.
    result.errors = result.errors.filter(e => !e.includes('401'));

    // Every chart's canvas has drawn pixels once its animation has run.
    const ids = ['chart-active', 'chart-funnel', 'chart-rewarded', 'chart-inter', 'chart-revenue', 'chart-balance'];
    await page.waitForFunction(() => document.querySelectorAll('.chart canvas').length === 6, null, { timeout: 15000 });
    await page.waitForTimeout(1200);
    result.drawn = await inked(page, ids);
    result.cards = await page.$$eval('.card .figure', els => els.map(e => e.textContent.trim()));
    result.rows = await page.$$eval('#newest tbody tr', rows => rows.length);
    result.firstRow = await page.$eval('#newest tbody tr', r => r.innerText.replace(/\s+/g, ' ').trim());
    result.notice = await page.$eval('#notice', n => n.hidden ? '' : n.textContent);
    await page.screenshot({ path: screenshot, fullPage: true });

    await Promise.all([page.waitForURL(base + 'ops/money.html'), page.click('nav.pages a[href="/ops/money.html"]')]);
    const moneyIds = ['chart-credits', 'chart-videos', 'chart-placements'];
    await page.waitForFunction(() => document.querySelectorAll('.chart canvas').length === 3, null, { timeout: 15000 });
    await page.waitForTimeout(1200);
    const money = {};
    money.drawn = await inked(page, moneyIds);
    money.cards = await page.$$eval('.card .figure', els => els.map(e => e.textContent.trim()));
    money.flag = await page.$$eval('#flags tbody tr:first-child td', tds => [tds[0].textContent, tds[2].textContent]);
    await page.click('#flags tbody tr:first-child');
    await page.waitForFunction(() => document.querySelectorAll('#ledger tbody tr').length > 0, null, { timeout: 15000 });
    money.ledgerRows = await page.$$eval('#ledger tbody tr', rows => rows.length);
    money.flaggedRow = await page.$eval('#ledger tbody tr.flagged', r => r.innerText.replace(/\s+/g, ' ').trim());
    money.notice = await page.$eval('#notice', n => n.hidden ? '' : n.textContent);
    await page.evaluate(() => window.scrollTo(0, 0));
    await page.screenshot({ path: moneyShot, fullPage: true });
    result.money = money;
  } finally {
    await browser.close();
  }
  console.log(JSON.stringify(result));
}

main().catch(e => { console.error(e.stack || String(e)); process.exit(1); });
